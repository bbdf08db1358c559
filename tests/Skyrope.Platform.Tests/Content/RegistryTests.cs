/*
 * Checks the registries through which a game adds assemblies, sounds, clips and input actions, and
 * that content files can then name what was added. ContentAssemblies, SoundRecipes and ClipLibrary
 * are static, so what a test registers stays for the rest of the test run and is not undone by
 * Dispose. The names here therefore carry a registry test prefix to avoid clashes. Input actions
 * live in objects made by the test itself.
 */
using Skyrope.Platform.Animation;
using Skyrope.Platform.Audio;
using Skyrope.Platform.Content;
using Skyrope.Platform.Core;
using Skyrope.Platform.Input;
using Xunit;

namespace Skyrope.Platform.Tests.Content;

/// <summary>The points where a game plugs its own assemblies, sounds, clips and input actions into the platform.</summary>
public sealed class RegistryTests : ContentFolder
{
    [Fact]
    public void Content_assemblies_start_with_the_platform_and_take_each_assembly_once()
    {
        var platform = typeof(ContentAssemblies).Assembly;
        var tests = typeof(RegistryTests).Assembly;
        ContentAssemblies.Register(tests);
        Assert.Same(platform, ContentAssemblies.All[0]);
        // Single with a filter fails on no match as well as on two, so this holds whether or not
        // the assembly was already listed.
        Assert.Single(ContentAssemblies.All, a => a == tests);
        Assert.Throws<ArgumentNullException>(() => ContentAssemblies.Register(null!));
    }

    [Fact]
    public void A_registered_sound_recipe_is_made_once_and_content_names_it()
    {
        // Counts how often the recipe runs. The final 2 is one run for the first Get and one for
        // Make; registering and the second Get add none.
        int made = 0;
        SoundRecipes.Register("registry_test_beep", () =>
        {
            made++;
            // 441 samples at 44100 per second on one channel make a silent clip of 10
            // milliseconds.
            return new AudioClip("registry_test_beep", 44100, 1, new float[441]);
        });
        SoundRecipes.Register("registry_test_hum", () => new AudioClip("registry_test_hum", 44100, 1, new float[441]), loop: true);

        var clip = SoundRecipes.Get("registry_test_beep");
        Assert.Same(clip, SoundRecipes.Get("registry_test_beep"));
        Assert.NotSame(clip, SoundRecipes.Make("registry_test_beep"));
        Assert.Equal(2, made);
        Assert.Contains("registry_test_hum", SoundRecipes.LoopNames);
        Assert.DoesNotContain("registry_test_beep", SoundRecipes.LoopNames);
        Assert.Throws<ArgumentException>(() => SoundRecipes.Register("registry_test_beep", () => clip));
        // Get throws for an unknown name and lists the known ones in its message, while TryGet
        // just returns false.
        var e = Assert.Throws<ArgumentException>(() => SoundRecipes.Get("registry_test_kazoo"));
        Assert.Contains("registry_test_beep", e.Message);
        Assert.False(SoundRecipes.TryGet("registry_test_kazoo", out _));

        var library = Mount();
        // The sound prefix leads to the same cached clip that Get returned, not to a newly made
        // one.
        Assert.Same(clip, library.ResolveAsset("sound:registry_test_beep"));
    }

    [Fact]
    public void Clips_of_an_added_source_can_be_named_by_controller_files()
    {
        const string yaml = "layers:\n  - name: Base\n    states:\n      - {name: Wave, clip: RegistryTestWave}\n";
        // Clip names are looked up while parsing, so this must come before the source is added.
        // The same text parses afterwards, which shows that a failed lookup is not remembered.
        Assert.Throws<ContentException>(() => AnimationControllerAsset.Parse(yaml));
        ClipLibrary.AddSource(() => new[] { new ClipBuilder("RegistryTestWave", 1f, true).Key(0, ClipLibrary.Stand().RightArm(150)).Build() });
        var asset = AnimationControllerAsset.Parse(yaml);
        Assert.Same(ClipLibrary.Get("RegistryTestWave"), asset.Layers[0].FindState("Wave")!.Clip);
    }

    [Fact]
    public void An_action_set_gives_its_actions_and_reset_puts_its_bindings_back()
    {
        Assert.True(InputSystem.For(Engine).Actions.TryGet(ActionNames.Jump, out _)); // the default set of this project

        var set = new InputActionSet()
            .Button("Dash", InputBinding.FromKey(Key.V))
            .Axis2D("Steer", true, InputBinding.FromKeys(Key.Up, Key.Down, Key.Left, Key.Right));
        // An action name can be used once per set; the failed call leaves the set usable, with
        // Dash and Steer in the order they were added.
        Assert.Throws<ArgumentException>(() => set.Button("Dash"));
        var actions = new InputActions(set);
        Assert.Equal(new[] { "Dash", "Steer" }, actions.All.Select(a => a.Name));
        Assert.True(actions["Steer"].ClampToUnit);

        actions.Rebind("Dash", InputBinding.FromKey(Key.V), InputBinding.FromKey(Key.B));
        // Extra is defined on the live actions and is not in the set, so it has no default to
        // return to: the reset restores Dash to V alone and leaves the X binding here.
        var extra = actions.Define("Extra", InputActionKind.Button);
        extra.AddBinding(InputBinding.FromKey(Key.X));
        actions.ResetToDefaults();
        Assert.Equal(new[] { InputBinding.FromKey(Key.V) }, actions["Dash"].Bindings);
        Assert.Equal(new[] { InputBinding.FromKey(Key.X) }, extra.Bindings);
        Assert.Empty(new InputActions().All);
    }
}
