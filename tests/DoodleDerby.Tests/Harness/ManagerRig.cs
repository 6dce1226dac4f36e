using DoodleDerby.Core;
using DoodleDerby.Level;
using DoodleDerby.Painting;
using DoodleDerby.Platform;

namespace DoodleDerby.Tests;

/// <summary>
/// A registry with the level manager and the picture catalogue built the way the game scene
/// builds them (registry first, then level, then catalogue), over a given store and catalogue.
/// For tests whose point is a catalogue of their own (a few plain pictures, a shared match
/// picture) or a level setting the shipped scene never uses: the shipped catalogue is fixed when
/// the game is built. Everything else plays the shipped scene through <see cref="GameHarness"/>.
/// </summary>
internal static class ManagerRig
{
    public static Texture Pic(string name) => new(8, 8, TextureFormat.RGBA32, name: name);

    public static (Scene scene, LevelManager level, TextureManager textures) Build(
        IPreferenceStore prefs, IEnumerable<TextureToModel> catalogue, bool isUsePre = true, int seed = 3)
    {
        var scene = new Scene(seed, LogCheck.NewLog()) { RethrowCallbackExceptions = true };
        GameContext.Begin(scene, prefs);
        var root = scene.CreateObject("FuncManager");
        root.SetActive(false);
        root.AddComponent<FuncManager>();
        var level = root.CreateChild("LevelManager").AddComponent<LevelManager>();
        level.isUsePre = isUsePre;
        var textures = root.CreateChild("TextureManager").AddComponent<TextureManager>();
        textures.level = level;
        textures.textureToModels = catalogue.ToList();
        root.SetActive(true);
        return (scene, level, textures);
    }

    public static TextureToModel Entry(Texture show, Texture match, string carrier) =>
        new(show, match, new ObjectTemplate(carrier, _ => { }));
}
