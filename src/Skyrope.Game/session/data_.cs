using Skyrope.Platform.Core;

namespace Skyrope.Game.session;

/// <summary>One entry of the skin selection: its name, its id (the suffix of its "object" unlock key) and the card shown for it, with its <see cref="Specs"/> price.</summary>
[Serializable]
#pragma warning disable IDE1006 // the selection entry keeps its established name
public struct data_
#pragma warning restore IDE1006
{
    public string name;
    public int id;
    public SceneObject? object_;
}
