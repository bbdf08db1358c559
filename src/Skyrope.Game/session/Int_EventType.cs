using Skyrope.Platform.Audio;
using Skyrope.Platform.Core;

namespace Skyrope.Game.session;

/// <summary>A scene event whose callbacks take one whole number.</summary>
[Serializable]
public sealed class Int_EventType : SceneEvent<int> { }
