using System.Numerics;
using Skyrope.Platform.Core;
using Skyrope.Platform.Rendering;

namespace Skyrope.Platform.Tests.Content;

// Small component and asset types used by the content tests and by the files under content/samples/.

public enum SampleThreat { calm, melee, shooter }

[Serializable]
public sealed class SampleWave
{
    public SampleThreat threat;
    public float limit = 5f;
    public int count;
    public List<Vector3> spawnPoints = new();
    public SceneEvent onStart = new();
}

[Serializable]
public struct SampleRange
{
    public float min;
    public float max;
}

public interface ISampleTarget
{
    void Ping();
}

/// <summary>A field of every value kind content can write.</summary>
public sealed class SampleStats : Component
{
    public int count;
    public long big;
    public float speed;
    public double precise;
    public bool flag;
    public string label = "";
    public string? nothing = "set in code";
    public SampleThreat threat;
    public Vector2 v2;
    public Vector3 v3;
    public Vector4 v4;
    public Quaternion turn = Quaternion.Identity;
    public Color tint;
    public Color tintList;
    public LayerMask mask;
    public LayerMask maskBits;
    public Curve curve = new();
    public Curve curveMapping = new();
    public List<int> ints = new();
    public float[] floats = Array.Empty<float>();
    public SampleWave wave = new();
    public List<SampleWave> waves = new();
    public SampleRange range;
    public int? maybe = 3;
    public SampleCode? code;
    public float Reach { get; set; }
#pragma warning disable CS0649 // set by the content loader through [ContentField]
    [ContentField] private int secret;
#pragma warning restore CS0649
    public int Secret => secret;
}

/// <summary>A value type content only reads through a registered converter.</summary>
public sealed class SampleCode
{
    public string Text = "";
}

/// <summary>Lets "sample:okName" assets resolve in every mounted library, the validator's included.</summary>
public sealed class SampleContentExtension : Skyrope.Platform.Content.IContentExtension
{
    public void Register(Skyrope.Platform.Content.ContentLibrary library) =>
        library.RegisterAssetProvider("sample", name => name.StartsWith("ok", StringComparison.Ordinal) ? "sample:" + name : null);
}

/// <summary>References of every kind; records what its creation step saw.</summary>
public sealed class SampleLinks : Component
{
    public SceneObject? obj;
    public Transform? tr;
    public SampleStats? stats;
    public ISampleTarget? target;
    public Component? named;
    public SceneObject? prefab;
    public SampleSwitch? prefabSwitch;
    public SampleSettings? settings;
    public List<SceneObject> many = new();
    public object? sound;
    [NonSerialized] public string seenAtCreation = "";

    protected override void OnCreated() =>
        seenAtCreation = $"stats={(stats != null ? stats.count : -1)} obj={(obj != null ? obj.Name : "none")}";
}

/// <summary>The receiving end of scene event calls; every call lands in <see cref="Journal"/>.</summary>
public sealed class SampleSwitch : Component, ISampleTarget
{
    public static readonly List<string> Journal = new();

    public SceneEvent onPoke = new();
    public SceneEvent<int> onScore = new();
    public SceneEvent<SceneObject> onObject = new();
    public float jumpHeight = 1f;
    public SampleRange range;
    public SampleWave wave = new();

    public void Ping() => Journal.Add($"{Object.Name}.Ping()");
    public void Hit(int n) => Journal.Add($"{Object.Name}.Hit({n})");
    public void Scale(float f) => Journal.Add(FormattableString.Invariant($"{Object.Name}.Scale({f})"));
    public void Toggle(bool b) => Journal.Add($"{Object.Name}.Toggle({b})");
    public void Say(string s) => Journal.Add($"{Object.Name}.Say({s})");
    public void Take(Transform t) => Journal.Add($"{Object.Name}.Take({t.Object.Name} transform)");
    public void Welcome(SceneObject o) => Journal.Add($"{Object.Name}.Welcome({o.Name})");
}

/// <summary>A data asset that counts its enabled steps.</summary>
public sealed class SampleSettings : DataAsset
{
    public float gravity = -9.8f;
    public Color tint = Color.White;
    public List<SceneObject> spawnables = new();
    public int enabledSteps;

    protected override void OnEnabled() => enabledSteps++;
}
