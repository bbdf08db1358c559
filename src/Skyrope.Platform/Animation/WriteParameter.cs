using System.Reflection;
using Skyrope.Platform.Diagnostics;

namespace Skyrope.Platform.Animation;

/// <summary>Writes a parameter when its state is entered or left (for example to bring an integer state back).</summary>
public sealed class WriteParameter : StateBehaviour
{
    public string Parameter = "";
    public float Value;
    /// <summary>Write when the state is left rather than entered.</summary>
    public bool OnExit;

    public override void OnStateEnter(AnimationController controller, AnimationStateInfo state, int layerIndex)
    {
        if (!OnExit) controller.SetParameterValue(Parameter, Value);
    }

    public override void OnStateExit(AnimationController controller, AnimationStateInfo state, int layerIndex)
    {
        if (OnExit) controller.SetParameterValue(Parameter, Value);
    }
}
