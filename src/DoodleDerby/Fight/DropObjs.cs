using DoodleDerby.Platform;

namespace DoodleDerby.Fight;

/// <summary>One group of a carrier's detachable parts, in the order the template lists them.</summary>
public struct DropObjs
{
    public List<SceneObject> objs;

    public DropObjs(List<SceneObject> objs) => this.objs = objs;
}
