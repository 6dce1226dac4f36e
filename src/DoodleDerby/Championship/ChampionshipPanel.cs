using System.Globalization;
using DoodleDerby.Core;
using DoodleDerby.Platform;
using DoodleDerby.UI;

namespace DoodleDerby.Championship;

/// <summary>What the championship's card is showing.</summary>
public enum ChampionshipCard
{
    None,

    /// <summary>The next rival: who, on what, how it fights and what the round pays.</summary>
    Intro,

    /// <summary>A round won: its purse and the painting's bonus, collected with the button.</summary>
    RoundWon,

    /// <summary>A round lost: the run is over.</summary>
    Out,

    /// <summary>Every round won: the title and its cup.</summary>
    Champion,
}

/// <summary>
/// The championship's card over the dimmed game: the rival's introduction before each round, the
/// purse after a round won, the end of the run (out, or the title with its cup). Only a view: the
/// championship's flow says what to show and hears the two buttons.
/// </summary>
public sealed class ChampionshipPanel : BaseUIManager
{
    public Text? title;
    public Image? namePlate;
    public Text? nameText;
    public Image? picture;

    /// <summary>The white frame the carrier's picture sits in; it goes with the picture.</summary>
    public SceneObject? pictureFrame;
    public Image? cup;
    public Text? motto;
    public Text? trait;
    public SceneObject? pursePill;
    public Text? purseText;
    public Text? bonusText;
    public Button? primaryButton;
    public Button? leaveButton;
    public AudioClip? onClickClip;

    /// <summary>The primary button (paint, collect, back to the campaign).</summary>
    public event Action? PrimaryPressed;

    /// <summary>The leave button of the intro card: the run ends before its round.</summary>
    public event Action? LeavePressed;

    public ChampionshipCard Card { get; private set; }

    private bool _bound;

    protected override void Start()
    {
        if (_bound) return;
        _bound = true;
        primaryButton?.OnClick.AddListener(() => Press(PrimaryPressed));
        leaveButton?.OnClick.AddListener(() => Press(LeavePressed));
    }

    private void Press(Action? handler)
    {
        // One press per card: a double click must not collect twice or skip a card.
        if (Card == ChampionshipCard.None || primaryButton is { Interactable: false }) return;
        AudioManager.PlayAudioClip(onClickClip);
        handler?.Invoke();
    }

    /// <summary>Blocks the buttons while the card's action runs (the coins flying in).</summary>
    public void Lock()
    {
        if (primaryButton is not null) primaryButton.Interactable = false;
        if (leaveButton is not null) leaveButton.Interactable = false;
    }

    public void ShowIntro(ChampionshipRun run, Texture? carrierPicture)
    {
        var rival = run.Rival;
        Open(ChampionshipCard.Intro, $"Round {N(run.Round)} of {N(run.Rounds)}", "Paint!", leave: true);
        ShowRival(rival, carrierPicture);
        SetPurse($"Win: {N(run.CurrentPurse)}");
        SetText(bonusText, run.IsFinalRound ? "The final: win it for the cup" : "A close copy of the model pays a bonus on top");
    }

    public void ShowRoundWon(ChampionshipRun run, int purse, int bonus, Texture? carrierPicture)
    {
        int won = run.RoundsWon;
        Open(ChampionshipCard.RoundWon, $"Round {N(won)} won!", run.IsOver ? "Collect" : "Collect", leave: false);
        var beaten = ChampionshipRoster.For(won);
        ShowRival(beaten, carrierPicture);
        SetText(motto, $"{beaten.Name} is out of the cup.");
        SetText(trait, run.IsOver ? "" : $"Next: {run.Rival.Name}");
        SetPurse(N(purse));
        SetText(bonusText, bonus > 0 ? $"Likeness bonus +{N(bonus)}" : "Copy the model for a bonus");
    }

    public void ShowOut(ChampionshipRun run, ChampionshipProgress progress, int campaignLevel)
    {
        Open(ChampionshipCard.Out, $"Out in round {N(run.Round)}", $"Back to level {N(campaignLevel)}", leave: false);
        HideRival();
        SetText(motto, $"{run.Rival.Name} knocked you out.");
        SetText(trait, $"Best round: {N(progress.BestRound)} of {N(run.Rounds)}");
        SetPurse(null);
        SetText(bonusText, run.PursesPaid > 0 ? $"This run paid {N(run.PursesPaid)} coins" : "Speed and Damage upgrades help in the later rounds");
    }

    public void ShowChampion(ChampionshipRun run, ChampionshipProgress progress, int campaignLevel)
    {
        Open(ChampionshipCard.Champion, "Champion!", $"Back to level {N(campaignLevel)}", leave: false);
        HideRival();
        cup?.GameObject.SetActive(true);
        SetText(motto, $"All {N(run.Rounds)} rounds won.");
        SetText(trait, progress.Titles == 1 ? "Your first title: the cup is in the album" : $"Titles won: {N(progress.Titles)}");
        SetPurse(null);
        SetText(bonusText, $"This run paid {N(run.PursesPaid)} coins");
    }

    protected override void LHide()
    {
        base.LHide();
        Card = ChampionshipCard.None;
    }

    private void Open(ChampionshipCard card, string heading, string primary, bool leave)
    {
        Card = card;
        GameObject.SetActive(true);
        ShowIng = true;
        SetText(title, heading);
        if (primaryButton is not null)
        {
            primaryButton.Interactable = true;
            SetText(primaryButton.GetComponentInChildren<Text>(includeInactive: true), primary);
        }
        if (leaveButton is not null)
        {
            leaveButton.Interactable = true;
            leaveButton.GameObject.SetActive(leave);
        }
        cup?.GameObject.SetActive(false);
    }

    private void ShowRival(Rival rival, Texture? carrierPicture)
    {
        if (namePlate is not null)
        {
            namePlate.GameObject.SetActive(true);
            namePlate.Color = rival.Colour;
        }
        if (nameText is not null)
        {
            nameText.Content = rival.Name;
            // Dark ink on a light paint, white on a dark one: the name stays readable on every plate.
            float light = 0.299f * rival.Colour.R + 0.587f * rival.Colour.G + 0.114f * rival.Colour.B;
            nameText.Color = light > 0.6f ? Content.Palette.Ink : Color.White;
        }
        pictureFrame?.SetActive(carrierPicture is not null);
        if (picture is not null)
        {
            picture.GameObject.SetActive(carrierPicture is not null);
            picture.Sprite = carrierPicture is null ? null : new Sprite(carrierPicture.Name, carrierPicture.Width, carrierPicture.Height, carrierPicture);
        }
        SetText(motto, rival.Motto);
        SetText(trait, rival.Trait);
    }

    private void HideRival()
    {
        namePlate?.GameObject.SetActive(false);
        pictureFrame?.SetActive(false);
        picture?.GameObject.SetActive(false);
    }

    private void SetPurse(string? text)
    {
        pursePill?.SetActive(text is not null);
        if (text is not null) SetText(purseText, text);
    }

    private static void SetText(Text? label, string content)
    {
        if (label is not null) label.Content = content;
    }

    private static string N(int n) => n.ToString(CultureInfo.InvariantCulture);
}
