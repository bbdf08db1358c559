using Skyrope.Platform.Audio;
using Skyrope.Platform.Core;

namespace Skyrope.Game.session;

/// <summary>The shared game data asset: template lists, ambience clips and this run's finished missions.</summary>
public sealed class RopeGameDataManager : DataAsset
{
    public Int_EventType? myCustomIntEvent;
    public GameData ropeGameData = new();
    public List<LevelsRecord> levelsRecord_ = new();
    public SoundsData soundsDataRef = new();
    public SceneEvent? myCustomEvent;

    protected override void OnEnabled()
    {
        if (myCustomIntEvent != null) return;
        myCustomIntEvent = new Int_EventType();
        myCustomEvent = new SceneEvent();
    }
}
