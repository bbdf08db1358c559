using System.Numerics;
using Skyrope.Platform.Core;

namespace Skyrope.Platform.Animation;

/// <summary>Analytic two-joint limb solver (shoulder–elbow–hand, hip–knee–foot).</summary>
public static class TwoBoneIK
{
    /// <summary>
    /// Turns <paramref name="a"/> and <paramref name="b"/> so that <paramref name="c"/> reaches <paramref name="target"/>
    /// (or gets as near as the limb allows), keeping the limb's current bend plane; <paramref name="bendNormal"/> is the
    /// plane's normal to use when the limb is straight.
    /// </summary>
    public static void Solve(Transform a, Transform b, Transform c, Vector3 target, Vector3 bendNormal)
    {
        Vector3 pa = a.Position, pb = b.Position, pc = c.Position;
        float lab = Vector3.Distance(pa, pb), lcb = Vector3.Distance(pb, pc);
        if (lab < 1e-5f || lcb < 1e-5f) return;
        var at = target - pa;
        float lat = Math.Clamp(at.Length(), 1e-4f, (lab + lcb) * 0.9999f);
        var ac = pc - pa;
        var ab = pb - pa;
        var bc = pc - pb;
        if (ac.LengthSquared() < 1e-10f || at.LengthSquared() < 1e-10f) return;
        float acab0 = Acos(Vector3.Dot(Vector3.Normalize(ac), Vector3.Normalize(ab)));
        float babc0 = Acos(Vector3.Dot(Vector3.Normalize(-ab), Vector3.Normalize(bc)));
        float acab1 = Acos((lcb * lcb - lab * lab - lat * lat) / (-2f * lab * lat));
        float babc1 = Acos((lat * lat - lab * lab - lcb * lcb) / (-2f * lab * lcb));
        var axis0 = Vector3.Cross(ac, ab);
        if (axis0.LengthSquared() < 1e-10f) axis0 = bendNormal;
        if (axis0.LengthSquared() < 1e-10f) return;
        axis0 = Vector3.Normalize(axis0);
        // first open or close the two joints to the reach the target needs, in the limb's bend plane ...
        var r0 = Quaternion.CreateFromAxisAngle(Vector3.Normalize(Vector3.Transform(axis0, Quaternion.Inverse(a.Rotation))), acab1 - acab0);
        var r1 = Quaternion.CreateFromAxisAngle(Vector3.Normalize(Vector3.Transform(axis0, Quaternion.Inverse(b.Rotation))), babc1 - babc0);
        a.LocalRotation = a.LocalRotation * r0;
        b.LocalRotation = b.LocalRotation * r1;
        // ... then swing the whole limb so its end points at the target
        var swing = FromTo(c.Position - pa, Vector3.Normalize(at));
        a.Rotation = swing * a.Rotation;
    }

    private static float Acos(float x) => MathF.Acos(Math.Clamp(x, -1f, 1f));

    /// <summary>The shortest rotation taking direction <paramref name="from"/> to <paramref name="to"/> (both unit length).</summary>
    public static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        from = Vector3.Normalize(from);
        float d = Vector3.Dot(from, to);
        if (d > 0.99999f) return Quaternion.Identity;
        if (d < -0.99999f)
        {
            var ortho = Vector3.Cross(Vector3.UnitX, from);
            if (ortho.LengthSquared() < 1e-6f) ortho = Vector3.Cross(Vector3.UnitY, from);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(ortho), MathF.PI);
        }
        var axis = Vector3.Cross(from, to);
        var q = new Quaternion(axis, 1f + d);
        return Quaternion.Normalize(q);
    }
}
