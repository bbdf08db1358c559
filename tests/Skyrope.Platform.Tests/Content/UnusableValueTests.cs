using Skyrope.Platform.Content;
using Xunit;

namespace Skyrope.Platform.Tests.Content;

/// <summary>Numbers a file can spell but the game cannot use are refused at their line, not bent or passed on.</summary>
public sealed class UnusableValueTests : ContentFolder
{
    [Theory]
    [InlineData("position: [0, .nan, 0]", "expected a finite number, got '.nan'")]
    [InlineData("position: [NaN, 0, 0]", "expected a finite number, got 'NaN'")]
    [InlineData("position: [.inf, 0, 0]", "expected a finite number, got '.inf'")]
    [InlineData("position: [0, 0, -.Inf]", "expected a finite number, got '-.Inf'")]
    [InlineData("position: [0, 1e400, 0]", "'1e400' is too large for a float")]
    [InlineData("position: [0, 1e39, 0]", "'1e39' is too large for a float")]
    [InlineData("components: [{type: RigidBody, Mass: -2}]", "'Mass' must be above 0, got -2")]
    [InlineData("components: [{type: RigidBody, Mass: 0}]", "'Mass' must be above 0, got 0")]
    [InlineData("components: [{type: SphereCollider, Radius: 0}]", "'Radius' must be above 0, got 0")]
    [InlineData("components: [{type: CapsuleCollider, Radius: -0.5}]", "'Radius' must be above 0, got -0.5")]
    [InlineData("components: [{type: SampleStats, speed: 1e400}]", "'1e400' is too large for a float")]
    [InlineData("components: [{type: SampleStats, precise: -1e400}]", "'-1e400' is too large for a double")]
    public void An_unusable_number_is_refused_with_its_file_line_and_reason(string entry, string reason)
    {
        Write("scenes/Yard.yaml", $"scene: Yard\nobjects:\n  - name: Crate\n    {entry}\n");
        var error = Assert.Single(ContentValidator.ValidateAll(Dir));
        Assert.EndsWith("/scenes/Yard.yaml", error.File);
        Assert.Equal(4, error.Line);
        Assert.Contains(reason, error.Reason);
    }

    [Fact]
    public void Usable_numbers_still_load()
    {
        Write("scenes/Yard.yaml", "scene: Yard\nobjects:\n  - name: Crate\n    position: [0, -1e30, 3.5]\n    components: [{type: RigidBody, Mass: 0.01}, {type: SphereCollider, Radius: 1e-3}]\n");
        Assert.Empty(ContentValidator.ValidateAll(Dir));
    }
}
