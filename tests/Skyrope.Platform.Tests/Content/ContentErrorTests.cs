/*
 * Feeds faulty YAML content to the validator, the scene loader and the template builder, and
 * checks that each problem comes back with its file, line and reason. The table cases go through
 * ContentValidator.ValidateAll, which returns its errors as a list. The other tests mount a
 * library on an engine, where failures arrive as a ContentException holding such errors. Expected
 * line numbers depend on the exact layout of the YAML strings, so adding or removing a line in one
 * moves them.
 */
using Skyrope.Platform.Content;
using Skyrope.Platform.Core;
using Xunit;

namespace Skyrope.Platform.Tests.Content;

/// <summary>
/// Tests first write files into the content folder and then mount or validate it; files added after
/// mounting are looked at by a later mount.
/// </summary>
public sealed class ContentErrorTests : ContentFolder
{
    // Each case is one file; the line marked "#!" is where the error must point.
    private const string Objects = """
        scene: S
        objects:
          - name: A
            components:
              - type: SampleLinks
              - type: SampleSwitch
          - name: B

        """;

    public static TheoryData<string, string, string> Cases => new()
    {
        { "scenes/S.yaml", Objects + "  - name: C\n    components:\n      - type: SampleStats\n        cout: 3 #!\n", "SampleStats has no field 'cout' (did you mean 'count'?)" },
        { "scenes/S.yaml", Objects + "  - name: C\n    components:\n      - type: SampleStat #!\n", "unknown component type 'SampleStat' (did you mean 'SampleStats'?)" },
        { "scenes/S.yaml", Objects + "  - name: C\n    components:\n      - type: SampleStats\n        count: many #!\n", "SampleStats.count: expected a whole number (int), got 'many'" },
        { "scenes/S.yaml", Objects + "  - name: C\n    components:\n      - type: SampleStats\n        v3: [1, 2] #!\n", "expected [x, y, z]" },
        { "scenes/S.yaml", Objects + "  - name: C\n    components:\n      - type: SampleStats\n        threat: brawler #!\n", "'brawler' is not a SampleThreat" },
        { "scenes/S.yaml", Objects + "  - name: C\n    components:\n      - type: SampleLinks\n        obj: {ref: Nowhere} #!\n", "no object 'Nowhere' at the top of the scene" },
        { "scenes/S.yaml", Objects + "  - name: C\n    components:\n      - type: SampleLinks\n        obj: {ref: A/C} #!\n", "no object 'C' under 'A'" },
        { "scenes/S.yaml", Objects + "  - name: C\n    components:\n      - type: SampleLinks\n        stats: {ref: A} #!\n", "'A' has no SampleStats component" },
        { "scenes/S.yaml", Objects + "  - name: C\n    components:\n      - type: SampleLinks\n        stats: {ref: A, component: SampleLinks} #!\n", "a SampleLinks cannot go into a field of type SampleStats" },
        { "scenes/S.yaml", Objects + "  - template: Ghost #!\n", "unknown template 'Ghost'" },
        { "scenes/S.yaml", Objects + "  - name: C\n    components:\n      - type: SampleLinks\n        settings: {asset: Missing} #!\n", "unknown asset 'Missing'" },
        { "scenes/S.yaml", Objects + "  - name: C\n    components:\n      - type: SampleLinks\n        sound: {asset: \"sfx:boom\"} #!\n", "no asset provider for 'sfx:'" },
        { "scenes/S.yaml", Objects + "  - name: C\n    components:\n      - type: SampleLinks\n        sound: {asset: \"sample:missing\"} #!\n", "there is no sample asset named 'missing'" },
        { "scenes/S.yaml", Objects + "  - name: C\n    components:\n      - type: SampleSwitch\n        onPoke:\n          - {target: {ref: A, component: SampleSwitch}, call: Pong} #!\n", "SampleSwitch has no operation Pong() (did you mean 'Ping'?)" },
        { "scenes/S.yaml", Objects + "  - name: C\n    components:\n      - type: SampleSwitch\n        onPoke:\n          - {target: {ref: A, component: SampleSwitch}, call: Hit, string: x} #!\n", "SampleSwitch has no operation Hit(string); it has Hit(int)" },
        { "scenes/S.yaml", Objects + "  - name: C\n    components:\n      - type: SampleSwitch\n        onPoke:\n          - {target: {ref: A, component: SampleSwitch}, call: Hit, pass: true} #!\n", "this event has none" },
        { "scenes/S.yaml", Objects + "  - name: C\n    components:\n      - type: SampleSwitch\n        onPoke:\n          - {target: {ref: B}, call: Fly, bool: true} #!\n", "SceneObject has no operation Fly(bool)" },
        { "scenes/S.yaml", Objects + "  - name: C\n    layer: Skyy #!\n", "unknown layer 'Skyy'" },
        { "scenes/S.yaml", Objects + "  - name: C\n    components:\n      - type: Humanoid\n        Style: Soldierr #!\n", "no humanoid look is named 'Soldierr'" },
        { "scenes/S.yaml", Objects + "  - name: C\n    postion: [0, 1, 0] #!\n", "unknown key 'postion' on an object (did you mean 'position'?)" },
        { "scenes/S.yaml", Objects + "  - name: C\n   tag: x #!\n", "not valid YAML" },
        { "scenes/S.yaml", "scene: Other #!\nobjects: []\n", "the scene is named 'Other' but its file is S.yaml" },
        { "templates/T.yaml", "template: T\nroot:\n  name: T\n  components:\n    - type: SampleLinks\n      obj: {ref: Arm} #!\n", "no object 'Arm' under '.'" },
        { "templates/T.yaml", "template: T\nroot:\n  name: T\n  children:\n    - template: T #!\n", "template 'T' contains a copy of itself" },
        { "assets/D.yaml", "asset: D\ntype: SampleSettings\nfields:\n  spawnables: [{ref: X}] #!\n", "a data asset cannot refer to scene objects" },
        { "assets/D.yaml", "asset: D\ntype: SampleSetings #!\nfields: {}\n", "unknown data asset type 'SampleSetings' (did you mean 'SampleSettings'?)" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_problem_is_reported_with_its_file_line_and_reason(string file, string yaml, string reason)
    {
        Write(file, yaml);
        // FindIndex counts from zero and file lines from one. A row without the marker would give
        // -1 + 1 = 0, which is no real line, so its case could not match a proper error.
        int line = Array.FindIndex(yaml.Split('\n'), l => l.Contains("#!")) + 1;

        var errors = ContentValidator.ValidateAll(Dir);

        // One error has to match file, line and reason together; others may be reported beside it.
        // The file is compared by its ending and the reason by a fragment, so the folder's path
        // and extra wording do not matter.
        Assert.Contains(errors, e => e.File.EndsWith(file, StringComparison.Ordinal) && e.Line == line && e.Reason.Contains(reason, StringComparison.Ordinal));
        // Reasons are meant for whoever writes the content, so none may carry the name of an
        // exception type.
        Assert.All(errors, e => Assert.DoesNotContain("Exception", e.Reason));
    }

    [Fact]
    public void A_broken_scene_reports_every_problem_at_once_and_leaves_nothing_behind()
    {
        Write("scenes/Broken.yaml", """
            scene: Broken
            objects:
              - name: A
                components:
                  - type: SampleStats
                    count: lots
                    speeed: 2
                  - type: SampleLinks
                    obj: {ref: Later}
              - name: B
                components:
                  - type: Nothing
            """);
        var library = Mount();
        ContentException? reported = null;
        // The listener keeps the exception so that the test can show that the event, the throw and
        // LastFailure all hand out the same instance.
        library.SceneFailed += (_, e) => reported = e;

        // loading at start-up stops with the reason; the half-built scene is left empty
        var thrown = Assert.Throws<ContentException>(() => Engine.Scenes.LoadNow("Broken"));
        var scene = Engine.Scenes.ActiveScene;

        Assert.NotNull(reported);
        Assert.Same(reported, thrown);
        Assert.Same(reported, library.LastFailure);
        // The message holds one line per error, each starting with the path and line number, for
        // example a path ending in "/scenes/Broken.yaml:6: ". The pattern also demands forward
        // slashes and no colon before the line number.
        var lines = reported!.Message.Split(Environment.NewLine);
        Assert.Equal(4, lines.Length);
        Assert.All(lines, l => Assert.Matches(@"^[^:]+/scenes/Broken\.yaml:\d+: ", l));
        Assert.Equal(new[] { 6, 7, 9, 12 }, reported.Errors.Select(e => e.Line));
        Assert.Empty(scene.Roots);
        Assert.Empty(Engine.AllObjects);
    }

    [Fact]
    public void Only_scene_files_become_scenes_and_a_wrong_header_stops_mounting()
    {
        Write("scenes/Yard.yaml", "scene: Yard\nobjects: []\n");
        var library = Mount();
        Assert.Equal(new[] { "Yard" }, library.SceneNames);
        Assert.True(Engine.Scenes.Exists("Yard"));
        Assert.False(Engine.Scenes.Exists("Nope"));
        // Asking for a scene that does not exist is the caller's mistake and gives an
        // ArgumentException, whereas faulty content gives a ContentException.
        Assert.Throws<ArgumentException>(() => Engine.Scenes.LoadNow("Nope"));

        Write("scenes/Street.yaml", "scene: Road\nobjects: []\n");
        using var other = new Engine();
        var e = Assert.Throws<ContentException>(() => ContentLibrary.Mount(other, Dir));
        var error = Assert.Single(e.Errors);
        Assert.Equal((1, true), (error.Line, error.File.EndsWith("scenes/Street.yaml", StringComparison.Ordinal)));
    }

    [Fact]
    public void Unknown_and_broken_templates_throw_content_errors()
    {
        Write("templates/Bad.yaml", "template: Bad\nroot:\n  name: Bad\n  components:\n    - type: SampleStats\n      speed: fast\n");
        // Mounting succeeds although the template holds a bad value, because the error appears
        // when the template is built. A wrong scene header, by contrast, already stops the mount.
        var library = Mount();

        var unknown = Assert.Throws<ContentException>(() => library.GetTemplate("Bda"));
        Assert.Contains("unknown template 'Bda' (did you mean 'Bad'?)", unknown.Message);
        var broken = Assert.Throws<ContentException>(() => library.Instantiate("Bad"));
        // The bad speed value is on the sixth line of the string: template, root, name, components
        // and type come before it.
        Assert.Equal(6, Assert.Single(broken.Errors).Line);
        // The failed build must not leave a half-made object among the engine's templates.
        Assert.Empty(Engine.Scenes.Templates.Roots);
    }
}
