using System.Collections;
using DoodleDerby.Core;
using DoodleDerby.Platform;

namespace DoodleDerby.Motion;

/// <summary>
/// Name searches over a subtree, layer and colour changes, and two one-shot routines. The name
/// searches see the object itself first, then its subtree in hierarchy order; inactive objects
/// (and everything under them) are skipped. Names compare exactly.
/// </summary>
public static class SearchUtils
{
    public const string MaterialsNullMessage = "The Materials is Null!!!";

    /// <summary>The first component of kind T on an active object named <paramref name="name"/>, or none.</summary>
    public static T? LFirstOrDefault<T>(SceneObject root, string name) where T : class
    {
        ArgumentNullException.ThrowIfNull(root);
        return FindFirst<T>(root, name);
    }

    /// <summary>All those components, in hierarchy order, found as the sequence is walked.</summary>
    public static IEnumerable<T> LWhere<T>(SceneObject root, string name) where T : class
    {
        ArgumentNullException.ThrowIfNull(root);
        return Walk<T>(root, name);
    }

    /// <summary>True when at least one such component exists.</summary>
    public static bool LAny<T>(SceneObject root, string name) where T : class =>
        LFirstOrDefault<T>(root, name) is not null;

    private static T? FindFirst<T>(SceneObject obj, string name) where T : class
    {
        if (!obj.ActiveInHierarchy) return null;
        if (string.Equals(obj.Name, name, StringComparison.Ordinal))
        {
            var components = obj.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is T t) return t;
        }
        var children = obj.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var found = FindFirst<T>(children[i], name);
            if (found is not null) return found;
        }
        return null;
    }

    private static IEnumerable<T> Walk<T>(SceneObject root, string name) where T : class
    {
        // Explicit stack, children pushed last-first, so the walk is depth first in child order.
        var stack = new Stack<SceneObject>();
        stack.Push(root);
        while (stack.Count > 0)
        {
            var obj = stack.Pop();
            if (!obj.ActiveInHierarchy) continue;
            if (string.Equals(obj.Name, name, StringComparison.Ordinal))
            {
                var components = obj.Components;
                for (int i = 0; i < components.Count; i++)
                    if (components[i] is T t) yield return t;
            }
            var children = obj.Children;
            for (int i = children.Count - 1; i >= 0; i--) stack.Push(children[i]);
        }
    }

    /// <summary>Puts the whole subtree on <paramref name="layer"/>, children first, then the object itself.</summary>
    public static void ChangeLayer(SceneObject obj, int layer)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (layer is < 0 or > 31)
        {
            obj.Scene.Log.Warning($"ChangeLayer: layer {layer} on '{obj.Name}' is outside 0..31; layers left as they were.");
            return;
        }
        SetLayerDeep(obj, layer);
    }

    private static void SetLayerDeep(SceneObject obj, int layer)
    {
        var children = obj.Children;
        for (int i = 0; i < children.Count; i++) SetLayerDeep(children[i], layer);
        obj.Layer = layer;
    }

    /// <summary>Sets "_BaseColor" of every material, in order; with no materials, logs "The Materials is Null!!!".</summary>
    public static void ChangeMatsColor(Material?[]? materials, Color targetColor)
    {
        if (materials is null || materials.Length == 0)
        {
            GameContext.Current?.Log.Info(MaterialsNullMessage);
            return;
        }
        foreach (var material in materials) ChangeMatColor(material, targetColor);
    }

    /// <summary>Sets the material's "_BaseColor".</summary>
    public static void ChangeMatColor(Material? material, Color targetColor)
    {
        if (material is null)
        {
            GameContext.Current?.Log.Info(MaterialsNullMessage);
            return;
        }
        material.SetColor(Material.BaseColorProperty, targetColor);
    }

    /// <summary>A routine that waits the effect's main duration, then deactivates the effect's object.</summary>
    public static IEnumerator DelayHide(ParticleEffect effect)
    {
        if (effect is null)
        {
            GameContext.Current?.Log.Warning("DelayHide: no particle effect given; nothing to hide.");
            yield break;
        }
        yield return new WaitForSeconds(ExtendTools.SafeDelay(effect.Duration, "DelayHide"));
        if (!effect.GameObject.IsDestroyed) effect.GameObject.SetActive(false);
    }

    /// <summary>A routine that waits <paramref name="delayTime"/>, then runs <paramref name="callback"/> if there is one.</summary>
    public static IEnumerator DelayFunc(float delayTime, Action? callback)
    {
        yield return new WaitForSeconds(ExtendTools.SafeDelay(delayTime, "DelayFunc"));
        callback?.Invoke();
    }
}
