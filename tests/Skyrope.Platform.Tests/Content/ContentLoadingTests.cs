using System.Numerics;
using Skyrope.Platform.Content;
using Skyrope.Platform.Core;
using Skyrope.Platform.Rendering;
using Xunit;

namespace Skyrope.Platform.Tests.Content;

public sealed class ContentLoadingTests : ContentFolder
{
    private const string Turret = """
        template: Turret
        root:
          name: Turret
          components:
            - type: SampleLinks
              obj: {ref: .}
              tr: {ref: Barrel/Tip}
              stats: {ref: Barrel}
          children:
            - name: Barrel
              components:
                - type: SampleStats
                  count: 2
              children:
                - name: Tip
                  components:
                    - type: SampleSwitch
                      onPoke:
                        - {target: {ref: .}, call: SetActive, bool: false}
        """;

    [Fact]
    public void Every_value_kind_is_read_into_its_field()
    {
        Write("scenes/Values.yaml", """
            scene: Values
            objects:
              - name: Holder
                tag: Player
                layer: Water
                position: [1, 2.5, -3]
                rotation: [0, 90, 0]
                scale: 2
                components:
                  - type: SampleStats
                    count: 7
                    big: 5000000000
                    speed: 2.5
                    precise: 0.125
                    flag: true
                    label: "hello: world"
                    nothing: ~
                    threat: shooter
                    v2: [1, 2]
                    v3: [1, 2, 3]
                    v4: [1, 2, 3, 4]
                    turn: [0, 90, 0]
                    tint: "#ff800080"
                    tintList: [0.25, 0.5, 1]
                    mask: [Default, Water]
                    maskBits: 6
                    curve: [[0, 0], [1, 2, 0.5, 0.5]]
                    curveMapping: {keys: [[2, 4], [0, 1]]}
                    ints: [1, 2, 3]
                    floats: [0.5, 1.5]
                    wave: {threat: melee, count: 4, spawnPoints: [[0, 0, 1], [2, 0, 0]]}
                    waves:
                      - {threat: calm}
                      - threat: melee
                        limit: 12
                    range: {min: 1, max: 3}
                    maybe: ~
                    Reach: 9
                    secret: 42
              - name: Off
                active: false
                layer: 5
            """);
        var scene = LoadScene(Mount(), "Values");
        var holder = Find(scene, "Holder");
        var s = holder.GetComponent<SampleStats>()!;

        Assert.Equal("Player", holder.Tag);
        Assert.Equal(Layers.IndexOf("Water"), holder.Layer);
        Assert.Equal(new Vector3(1, 2.5f, -3), holder.Transform.LocalPosition);
        Assert.True(Quaternion.Dot(MathUtil.FromEulerDegrees(0, 90, 0), holder.Transform.LocalRotation) > 0.9999f);
        Assert.Equal(new Vector3(2), holder.Transform.LocalScale);
        Assert.False(Find(scene, "Off").ActiveSelf);
        Assert.Equal(5, Find(scene, "Off").Layer);

        Assert.Equal((7, 5000000000L, 2.5f, 0.125, true, "hello: world"), (s.count, s.big, s.speed, s.precise, s.flag, s.label));
        Assert.Null(s.nothing);
        Assert.Equal(SampleThreat.shooter, s.threat);
        Assert.Equal((new Vector2(1, 2), new Vector3(1, 2, 3), new Vector4(1, 2, 3, 4)), (s.v2, s.v3, s.v4));
        Assert.True(Quaternion.Dot(MathUtil.FromEulerDegrees(0, 90, 0), s.turn) > 0.9999f);
        Assert.Equal(Color.FromBytes(255, 128, 0, 128), s.tint);
        Assert.Equal(new Color(0.25f, 0.5f, 1f, 1f), s.tintList);
        Assert.Equal(LayerMask.Of(0, Layers.IndexOf("Water")), s.mask);
        Assert.Equal(new LayerMask(6), s.maskBits);
        Assert.Equal(2, s.curve.Length);
        Assert.Equal(2f, s.curve.Evaluate(1f), 4);
        Assert.Equal(0.5f, s.curve.keys[1].inTangent);
        Assert.Equal(new[] { 0f, 2f }, s.curveMapping.keys.Select(k => k.time));
        Assert.Equal(new[] { 1, 2, 3 }, s.ints);
        Assert.Equal(new[] { 0.5f, 1.5f }, s.floats);
        Assert.Equal((SampleThreat.melee, 4, 5f), (s.wave.threat, s.wave.count, s.wave.limit)); // limit keeps its default
        Assert.Equal(new[] { new Vector3(0, 0, 1), new Vector3(2, 0, 0) }, s.wave.spawnPoints);
        Assert.Equal(new[] { (SampleThreat.calm, 5f), (SampleThreat.melee, 12f) }, s.waves.Select(w => (w.threat, w.limit)));
        Assert.Equal((1f, 3f), (s.range.min, s.range.max));
        Assert.Null(s.maybe);
        Assert.Equal(9f, s.Reach);
        Assert.Equal(42, s.Secret);
    }

    [Fact]
    public void References_resolve_by_path_forward_too_and_the_field_type_decides_what_is_stored()
    {
        Write("scenes/Links.yaml", """
            scene: Links
            objects:
              - name: Hub
                components:
                  - type: SampleLinks
                    obj: {ref: Tower/Top}
                    tr: {ref: Tower}
                    stats: {ref: Tower/Top}
                    target: {ref: Switch}
                    named: {ref: Switch, component: SampleSwitch}
                    many: [{ref: Tower}, {ref: Switch}, {ref: Tower/Top}]
              - name: Tower
                children:
                  - name: Top
                    components:
                      - type: SampleStats
                        count: 5
              - name: Switch
                components:
                  - type: SampleSwitch
            """);
        var scene = LoadScene(Mount(), "Links");
        var links = Find(scene, "Hub").GetComponent<SampleLinks>()!;
        var top = Find(scene, "Tower/Top");
        var sw = Find(scene, "Switch").GetComponent<SampleSwitch>()!;

        Assert.Same(top, links.obj);
        Assert.Same(Find(scene, "Tower").Transform, links.tr);
        Assert.Same(top.GetComponent<SampleStats>(), links.stats);
        Assert.Same(sw, links.target);
        Assert.Same(sw, links.named);
        Assert.Equal(new[] { "Tower", "Switch", "Top" }, links.many.Select(o => o.Name));
        // the creation step ran after every field was set, references included
        Assert.Equal("stats=5 obj=Top", links.seenAtCreation);
    }

    [Fact]
    public void A_template_is_built_once_into_the_dormant_scene_with_paths_relative_to_its_root()
    {
        Write("templates/Turret.yaml", Turret);
        var library = Mount();
        var root = library.GetTemplate("Turret");
        var links = root.GetComponent<SampleLinks>()!;

        Assert.Same(root, library.GetTemplate("Turret"));
        Assert.Same(Engine.Scenes.Templates, root.Scene);
        Assert.False(root.ActiveInHierarchy);
        Assert.Equal("", links.seenAtCreation); // template objects never run
        Assert.Same(root, links.obj);
        Assert.Same(root.Transform.Find("Barrel/Tip"), links.tr);
        Assert.Same(root.Transform.Find("Barrel")!.Object.GetComponent<SampleStats>(), links.stats);
    }

    [Fact]
    public void Behind_a_loading_screen_a_template_is_built_over_frames_and_one_needed_meanwhile_is_finished_at_once()
    {
        Write("templates/Turret.yaml", Turret);
        Write("scenes/Yard.yaml", """
            scene: Yard
            objects:
              - name: Before
              - {template: Turret, name: Gun, position: [1, 0, 0]}
            """);
        var library = Mount();
        Engine.Scenes.SliceBudgetMs = 0; // one step a frame
        var op = Engine.Scenes.LoadInBackground("Yard")!;
        op.AllowActivation = false;
        Engine.Run(3);
        // part-way: the template's objects exist, its fields are not all set yet
        var half = Engine.Scenes.Templates.Roots.Single(r => r.Name == "Turret");
        Assert.Null(half.GetComponent<SampleLinks>()!.stats);
        Engine.Run(10);
        Assert.Same(half, library.GetTemplate("Turret"));
        Assert.NotNull(half.GetComponent<SampleLinks>()!.stats);
        op.AllowActivation = true;
        Engine.Run(1);
        var gun = Find(Engine.Scenes.ActiveScene, "Gun");
        Assert.Same(gun.Transform.Find("Barrel/Tip"), gun.GetComponent<SampleLinks>()!.tr);
        Assert.Equal("stats=2 obj=Gun", gun.GetComponent<SampleLinks>()!.seenAtCreation);

        // a copy asked for while the template is half-built gets the whole template
        using var other = new Engine();
        var second = ContentLibrary.Mount(other, Dir);
        other.Scenes.SliceBudgetMs = 0;
        other.Scenes.LoadInBackground("Yard")!.AllowActivation = false;
        other.Run(3);
        Assert.Null(other.Scenes.Templates.Roots.Single(r => r.Name == "Turret").GetComponent<SampleLinks>()!.stats);
        var copy = second.Instantiate("Turret");
        Assert.Equal("stats=2 obj=Turret", copy.GetComponent<SampleLinks>()!.seenAtCreation);
        other.Run(10);
        Assert.Same(copy.Transform.Find("Barrel/Tip"), copy.GetComponent<SampleLinks>()!.tr);
    }

    [Fact]
    public void Instantiating_a_template_copies_it_and_remaps_references_into_the_copy()
    {
        Write("templates/Turret.yaml", Turret);
        var library = Mount();
        var a = library.Instantiate("Turret", new Vector3(5, 0, 0), Quaternion.Identity);
        var b = library.Instantiate("Turret");
        var template = library.GetTemplate("Turret");

        foreach (var copy in new[] { a, b })
        {
            var links = copy.GetComponent<SampleLinks>()!;
            Assert.Same(Engine.Scenes.ActiveScene, copy.Scene);
            Assert.True(copy.ActiveInHierarchy);
            Assert.Same(copy, links.obj);
            Assert.Same(copy.Transform.Find("Barrel/Tip"), links.tr);
            Assert.Equal("stats=2 obj=Turret", links.seenAtCreation);
        }
        Assert.Equal(new Vector3(5, 0, 0), a.Transform.Position);

        // the event call on the copy's tip targets the copy's own root
        a.Transform.Find("Barrel/Tip")!.Object.GetComponent<SampleSwitch>()!.onPoke.Invoke();
        Assert.False(a.ActiveSelf);
        Assert.True(b.ActiveSelf);
        Assert.True(template.ActiveSelf);
    }

    [Fact]
    public void A_template_instance_in_a_scene_takes_its_overrides_and_leaves_the_template_alone()
    {
        Write("templates/Turret.yaml", Turret);
        Write("scenes/Yard.yaml", """
            scene: Yard
            objects:
              - template: Turret
                name: Left
                position: [10, 0, 5]
                set:
                  SampleLinks.obj: {ref: Right}
                  "Barrel:SampleStats.count": 9
                  "Barrel/Tip:SampleSwitch.range.max": 4
                  "Barrel/Tip:SampleSwitch.wave": {count: 3}
                children:
                  - name: Flag
              - template: Turret
                name: Right
              - name: Watcher
                components:
                  - type: SampleLinks
                    tr: {ref: Left/Barrel/Tip}
                    prefab: {template: Turret}
                    named: {template: Turret, component: SampleLinks}
            """);
        var library = Mount();
        var scene = LoadScene(library, "Yard");
        var left = Find(scene, "Left");
        var right = Find(scene, "Right");
        var template = library.GetTemplate("Turret");
        var leftTip = left.Transform.Find("Barrel/Tip")!.Object.GetComponent<SampleSwitch>()!;

        Assert.Equal(new Vector3(10, 0, 5), left.Transform.LocalPosition);
        Assert.Same(right, left.GetComponent<SampleLinks>()!.obj);
        Assert.Same(right, right.GetComponent<SampleLinks>()!.obj);
        Assert.Equal(9, left.Transform.Find("Barrel")!.Object.GetComponent<SampleStats>()!.count);
        Assert.Equal(2, right.Transform.Find("Barrel")!.Object.GetComponent<SampleStats>()!.count);
        Assert.Equal(2, template.Transform.Find("Barrel")!.Object.GetComponent<SampleStats>()!.count);
        Assert.Equal(4f, leftTip.range.max);
        Assert.Equal((3, 5f), (leftTip.wave.count, leftTip.wave.limit));
        Assert.Equal(new[] { "Barrel", "Flag" }, left.Transform.Children.Select(c => c.Object.Name));

        var watcher = Find(scene, "Watcher").GetComponent<SampleLinks>()!;
        Assert.Same(leftTip.Transform, watcher.tr);
        Assert.Same(template, watcher.prefab);
        Assert.Same(template.GetComponent<SampleLinks>(), watcher.named);
    }

    [Fact]
    public void Overrides_reach_single_items_of_lists_and_arrays_and_leave_the_others_and_the_template_alone()
    {
        Write("templates/Spawner.yaml", """
            template: Spawner
            root:
              name: Spawner
              children:
                - name: Core
                  components:
                    - type: SampleStats
                      floats: [1, 2, 3]
                      waves: [{count: 1, limit: 2}, {count: 5}]
            """);
        Write("scenes/Field.yaml", """
            scene: Field
            objects:
              - template: Spawner
                name: Copy
                set:
                  "Core:SampleStats.floats[2]": 9
                  "Core:SampleStats.waves[1].limit": 7.5
                  "Core:SampleStats.waves[0]": {threat: melee}
            """);
        var library = Mount();
        var core = Find(LoadScene(library, "Field"), "Copy").Transform.Find("Core")!.Object.GetComponent<SampleStats>()!;
        var original = library.GetTemplate("Spawner").Transform.Find("Core")!.Object.GetComponent<SampleStats>()!;

        Assert.Equal(new[] { 1f, 2f, 9f }, core.floats);
        Assert.Equal((5, 7.5f), (core.waves[1].count, core.waves[1].limit));
        Assert.Equal((SampleThreat.melee, 1, 2f), (core.waves[0].threat, core.waves[0].count, core.waves[0].limit));
        Assert.Equal(new[] { 1f, 2f, 3f }, original.floats);
        Assert.Equal(5f, original.waves[1].limit);
    }

    [Theory]
    [InlineData("\"Core:SampleStats.floats[3]\": 1", "SampleStats.floats has 3 items, so there is no item 3")]
    [InlineData("\"Core:SampleStats.count[0]\": 1", "SampleStats.count is not a list, so it has no item 0")]
    [InlineData("\"Core:SampleStats.floats[x]\": 1", "'floats[x]' should be a field name with an item number, like 'floats[0]'")]
    public void A_wrong_item_override_names_its_line_and_reason(string entry, string reason)
    {
        Write("templates/Spawner.yaml", "template: Spawner\nroot:\n  name: Spawner\n  children:\n    - name: Core\n      components:\n        - {type: SampleStats, floats: [1, 2, 3]}\n");
        Write("scenes/Field.yaml", $"scene: Field\nobjects:\n  - template: Spawner\n    set:\n      {entry}\n");
        var error = Assert.Single(ContentValidator.ValidateAll(Dir));
        Assert.EndsWith("/scenes/Field.yaml", error.File);
        Assert.Equal(5, error.Line);
        Assert.Contains(reason, error.Reason);
    }

    [Fact]
    public void Scene_event_calls_reach_their_operations_with_each_argument_kind()
    {
        Write("scenes/Calls.yaml", """
            scene: Calls
            objects:
              - name: Door
              - name: Panel
                components:
                  - type: SampleSwitch
                    onPoke:
                      - {target: {ref: Panel, component: SampleSwitch}, call: Ping}
                      - {target: {ref: Panel, component: SampleSwitch}, call: Hit, int: 3}
                      - {target: {ref: Panel, component: SampleSwitch}, call: Scale, float: 0.5}
                      - {target: {ref: Panel, component: SampleSwitch}, call: Toggle, bool: true}
                      - {target: {ref: Panel, component: SampleSwitch}, call: Say, string: hi there}
                      - {target: {ref: Panel, component: SampleSwitch}, call: Take, object: {ref: Door}}
                      - {target: {ref: Panel, component: SampleSwitch}, call: Welcome, object: {ref: Door}}
                      - {target: {ref: Door}, call: SetActive, bool: false}
                    onScore:
                      - {target: {ref: Panel, component: SampleSwitch}, call: Hit, pass: true}
                    onObject:
                      - {target: {ref: Panel, component: SampleSwitch}, call: Welcome, pass: true}
            """);
        var scene = LoadScene(Mount(), "Calls");
        var panel = Find(scene, "Panel").GetComponent<SampleSwitch>()!;
        var door = Find(scene, "Door");

        panel.onPoke.Invoke();
        Assert.Equal(new[]
        {
            "Panel.Ping()", "Panel.Hit(3)", "Panel.Scale(0.5)", "Panel.Toggle(True)", "Panel.Say(hi there)",
            "Panel.Take(Door transform)", "Panel.Welcome(Door)",
        }, SampleSwitch.Journal);
        Assert.False(door.ActiveSelf);

        SampleSwitch.Journal.Clear();
        panel.onScore.Invoke(7);
        panel.onObject.Invoke(panel.Object);
        Assert.Equal(new[] { "Panel.Hit(7)", "Panel.Welcome(Panel)" }, SampleSwitch.Journal);
    }

    [Fact]
    public void A_data_asset_loads_once_per_engine_and_its_enabled_step_runs_once()
    {
        Write("templates/Turret.yaml", Turret);
        Write("assets/Tuning.yaml", """
            asset: Tuning
            type: SampleSettings
            fields:
              gravity: -20
              tint: "#00ff00"
              spawnables: [{template: Turret}]
            """);
        const string scene = """
            scene: {0}
            objects:
              - name: User
                components:
                  - type: SampleLinks
                    settings: {asset: Tuning}
            """;
        Write("scenes/First.yaml", scene.Replace("{0}", "First"));
        Write("scenes/Second.yaml", scene.Replace("{0}", "Second"));
        var library = Mount();

        var first = Find(LoadScene(library, "First"), "User").GetComponent<SampleLinks>()!.settings!;
        var second = Find(LoadScene(library, "Second"), "User").GetComponent<SampleLinks>()!.settings!;

        Assert.Same(first, second);
        Assert.Same(first, Engine.Assets.Get("Tuning"));
        Assert.Equal(1, first.enabledSteps);
        Assert.Equal((-20f, Color.Green), (first.gravity, first.tint));
        Assert.Same(library.GetTemplate("Turret"), Assert.Single(first.spawnables));
    }

    [Fact]
    public void Asset_providers_and_type_converters_plug_in()
    {
        Write("scenes/Plugged.yaml", """
            scene: Plugged
            objects:
              - name: User
                components:
                  - type: SampleLinks
                    sound: {asset: "sound:punch"}
                  - type: SampleStats
                    code: "A-12"
              - name: Found
                components:
                  - type: SampleLinks
                    sound: {asset: "sample:okay"}
            """);
        var library = Mount();
        var asked = new List<string>();
        library.RegisterAssetProvider("sound", name => { asked.Add(name); return "clip " + name; });
        library.RegisterTypeConverter(v => new SampleCode { Text = v.Text ?? throw v.Fail("expected a code") });

        var scene = LoadScene(library, "Plugged");
        Assert.Equal("clip punch", Find(scene, "User").GetComponent<SampleLinks>()!.sound);
        Assert.Equal(new[] { "punch" }, asked);
        Assert.Equal("A-12", Find(scene, "User").GetComponent<SampleStats>()!.code!.Text);
        Assert.Equal("sample:okay", Find(scene, "Found").GetComponent<SampleLinks>()!.sound); // from a discovered extension
        Assert.Equal("clip kick", library.ResolveAsset("sound:kick"));
    }
}
