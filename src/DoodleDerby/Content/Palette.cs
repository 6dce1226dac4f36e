/*
 * Holds shared colours as static values set once at type initialisation, which the icon, helper
 * and panel builders read by name, so editing one recolours each place that uses it.
 */
using DoodleDerby.Platform;

namespace DoodleDerby.Content;

/// <summary>The game's colours in one place, so the look stays coherent.</summary>
public static class Palette
{
    public static readonly Color Sky = Color.FromBytes(140, 200, 250);
    public static readonly Color Grass = Color.FromBytes(120, 196, 92);
    public static readonly Color GrassDark = Color.FromBytes(92, 166, 72);
    public static readonly Color Track = Color.FromBytes(84, 88, 104);
    public static readonly Color TrackEdge = Color.FromBytes(250, 250, 250);
    public static readonly Color Stripe = Color.FromBytes(255, 214, 64);
    public static readonly Color Sun = Color.FromBytes(255, 248, 232);
    public static readonly Color Ambient = Color.FromBytes(120, 130, 160);

    public static readonly Color PanelFill = Color.FromBytes(255, 255, 255);
    public static readonly Color PanelOutline = Color.FromBytes(60, 64, 90);
    public static readonly Color Ink = Color.FromBytes(40, 44, 66);
    /// <summary>
    /// Also fills the game icon's tile behind the gold stroke, so a change here alters the icon
    /// too.
    /// </summary>
    public static readonly Color ButtonBlue = Color.FromBytes(64, 150, 255);
    public static readonly Color ButtonGreen = Color.FromBytes(72, 200, 110);
    public static readonly Color ButtonOrange = Color.FromBytes(255, 150, 50);
    public static readonly Color ButtonRed = Color.FromBytes(240, 84, 84);
    public static readonly Color ButtonText = Color.White;
    /// <summary>
    /// The win panel's coin lerps this 55% towards white to stand out from its gold pill: about
    /// (255, 230, 158).
    /// </summary>
    public static readonly Color Gold = Color.FromBytes(255, 200, 40);
}
