using System.Numerics;
using Skyrope.Platform.Physics;

namespace Skyrope.Platform.VehicleKit;

/// <summary>
/// One physics step of a car: the wheels' suspension casts, the engine and brakes through the tyres, the
/// anti-roll bars, the driving aids, down force and drag. Everything is gathered into one force and one torque
/// on the body; nothing is allocated.
/// </summary>
internal static class CarPhysics
{
    private const int MaxWheels = 8;

    public static void Step(CarController car, RigidBody body, float dt)
    {
        var world = PhysicsWorld.Of(car.Engine);
        var t = car.Transform;
        var rot = t.Rotation;
        var pos = t.Position;
        var up = Vector3.Transform(Vector3.UnitY, rot);
        var fwd = Vector3.Transform(Vector3.UnitZ, rot);
        var right = Vector3.Transform(Vector3.UnitX, rot);
        var v = body.Velocity;
        var w = body.AngularVelocity;
        float mass = body.Mass;
        float vF = Vector3.Dot(v, fwd);
        var gravity = PhysicsSettings.Gravity;
        var native = body.Native;

        var (drive, brake) = car.Pedals(vF, dt);
        float steer = car.Steering(dt);

        var wheels = car.Wheels;
        int n = Math.Min(wheels.Count, MaxWheels);
        Span<float> compression = stackalloc float[MaxWheels];
        Span<bool> grounded = stackalloc bool[MaxWheels];
        int groundedCount = 0, drivenGrounded = 0;
        float drivenSpeed = 0f, radius = 0.34f, frontZ = float.MinValue, rearZ = float.MaxValue;

        // ---- suspension casts --------------------------------------------------------------------------
        bool ride = RidesLastContacts(car, wheels, n, pos, rot);
        if (ride) car.stepsSinceCast++;
        else
        {
            car.stepsSinceCast = 0;
            car.castPosition = pos;
            car.castRotation = rot;
        }
        for (int i = 0; i < n; i++)
        {
            var wh = wheels[i];
            if (wh == null || !wh.IsActiveAndEnabled) continue;
            wh.Capture();
            var mount = t.TransformPoint(wh.Mount);
            float travel = MathF.Max(wh.SuspensionDistance, 0.01f);
            frontZ = MathF.Max(frontZ, wh.restLocal.Z);
            rearZ = MathF.Min(rearZ, wh.restLocal.Z);
            // a wheel whose last ground is out of its reach now looks again
            float distance = 0f;
            var normal = up;
            bool touches = ride && OnLastGround(wh, mount, up, travel, out distance, out normal);
            if (!touches)
            {
                touches = world.SphereCast(mount, wh.Radius, -up, travel, car.GroundLayers, QueryTriggers.Ignore, out var hit, native);
                distance = hit.Distance;
                normal = hit.Normal;
                if (touches) wh.GroundCollider = hit.Collider;
                // a sphere that started inside the ground says nothing of where the ground's face is
                wh.groundPlaneKnown = touches && distance > 1e-4f;
            }
            if (touches)
            {
                float x = travel - Math.Clamp(distance, 0f, travel);
                compression[i] = x;
                grounded[i] = true;
                groundedCount++;
                var nrm = Vector3.Dot(normal, up) > 0.5f ? normal : up;
                wh.ContactNormal = nrm;
                wh.ContactPoint = mount - up * Math.Clamp(distance, 0f, travel) - nrm * wh.Radius;
                wh.IsGrounded = true;
                if (wh.Drive)
                {
                    drivenGrounded++;
                    drivenSpeed += Vector3.Dot(v + Vector3.Cross(w, wh.ContactPoint - pos), fwd);
                }
            }
            else
            {
                wh.IsGrounded = false;
                wh.GroundCollider = null;
                wh.Compression = 0f;
                wh.Load = 0f;
                wh.ForwardSlip = wh.SidewaysSlip = 0f;
                wh.lastCompression = 0f;
            }
            radius = wh.Radius;
        }

        float engineForce = car.EngineForce(drivenGrounded > 0 ? drivenSpeed / drivenGrounded : vF, drive, radius, dt);
        float perDriven = drivenGrounded > 0 ? engineForce / drivenGrounded : 0f;
        float wheelMass = mass / MathF.Max(groundedCount, 1);
        float hand = Math.Clamp(car.handbrakeInput, 0f, 1f);
        int holding = 0;
        for (int i = 0; i < n; i++)
            if (grounded[i] && (brake > 0.01f || wheels[i].Handbrake && hand > 0.01f)) holding++;
        float holdMass = mass / MathF.Max(holding, 1);
        var force = Vector3.Zero;
        var torque = Vector3.Zero;
        bool abs = false, tcs = false;

        // ---- springs, anti-roll bars and tyres ------------------------------------------------------------
        for (int i = 0; i < n; i++)
        {
            var wh = wheels[i];
            if (wh == null || !grounded[i]) continue;
            float x = compression[i];
            float xdot = (x - wh.lastCompression) / dt;
            wh.lastCompression = x;
            float load = wh.Spring * x + wh.Damper * xdot;
            int mate = (i & 1) == 0 ? i + 1 : i - 1;
            if (mate < n && grounded[mate]) load += car.AntiRoll * (x - compression[mate]);
            load = Math.Clamp(load, 0f, wheelMass * 9.81f * 6f);
            wh.Compression = x;
            wh.Load = load;
            var point = wh.ContactPoint;
            force += up * load;
            torque += Vector3.Cross(point - pos, up * load);

            float angle = wh.Steer ? steer * MathF.PI / 180f : 0f;
            wh.SteerAngle = wh.Steer ? steer : 0f;
            var nrm = wh.ContactNormal;
            var fw = fwd * MathF.Cos(angle) + right * MathF.Sin(angle);
            fw -= nrm * Vector3.Dot(fw, nrm);
            fw = Vector3.Normalize(fw);
            var sw = Vector3.Cross(nrm, fw);
            var vp = v + Vector3.Cross(w, point - pos);

            var tyre = new TyreContact
            {
                AlongSpeed = Vector3.Dot(vp, fw),
                AcrossSpeed = Vector3.Dot(vp, sw),
                Load = load,
                Grip = wh.Grip,
                PeakSlipAngle = wh.PeakSlipAngle * MathF.PI / 180f,
                Mass = wheelMass,
                HoldMass = holdMass,
                Creep = wh.creep,
                GravityAlong = Vector3.Dot(gravity, fw),
                GravityAcross = Vector3.Dot(gravity, sw),
                Drive = wh.Drive ? perDriven : 0f,
                BrakeLimit = (car.BrakeTorque * brake + (wh.Handbrake ? car.HandbrakeTorque * hand : 0f)) / wh.Radius,
                Abs = car.Abs && !(wh.Handbrake && hand > 0.05f),
                Tcs = car.Tcs,
            };
            tyre.Solve(dt);
            wh.creep = tyre.BrakeLimit > 0f && MathF.Abs(tyre.AlongSpeed) < 0.3f ? wh.creep + tyre.AlongSpeed * dt : 0f;
            abs |= tyre.AbsActed;
            tcs |= tyre.TcsActed;
            wh.ForwardSlip = tyre.ForwardSlip;
            wh.SidewaysSlip = tyre.SidewaysSlip;
            var f = fw * tyre.ForceAlong + sw * tyre.ForceAcross;
            var at = point + up * wh.ForceAppPointDistance;
            force += f;
            torque += Vector3.Cross(at - pos, f);

            bool locked = tyre.ForwardSlip > 1.2f && tyre.BrakeLimit > 0f && tyre.Drive == 0f;
            float roll = locked ? 0f : tyre.AlongSpeed / wh.Radius;
            if (tyre.ForwardSlip > 1.2f && tyre.Drive != 0f) roll += MathF.Sign(tyre.Drive) * 12f;
            wh.spin = (wh.spin + roll * dt) % (MathF.PI * 2f);
            wh.Rpm = roll * 60f / (2f * MathF.PI);
        }

        // ---- aero ----------------------------------------------------------------------------------------
        force -= up * (car.DownForce * MathF.Abs(vF));
        force -= v * (v.Length() * car.AirDrag);
        body.AddForce(force);
        body.AddTorque(torque);

        // ---- driving aids --------------------------------------------------------------------------------
        bool esp = false;
        float wheelbase = frontZ > rearZ ? frontZ - rearZ : 2.6f;
        float wantYaw = vF * MathF.Tan(steer * MathF.PI / 180f) / wheelbase;
        float yaw = Vector3.Dot(w, up);
        if (groundedCount >= 3 && MathF.Abs(vF) > 2f)
        {
            if (car.Esp && MathF.Abs(vF) > 4f && MathF.Abs(yaw - wantYaw) > 0.15f)
            {
                float correct = Math.Clamp(-(yaw - wantYaw) * 4f, -3f, 3f);
                body.AddTorque(up * correct, ForceMode.Acceleration);
                esp = true;
            }
            if (car.SteeringHelper)
            {
                float k = Math.Clamp(car.SteerHelperLinearStrength * dt * 3f, 0f, 1f);
                var vertical = up * Vector3.Dot(v, up);
                var flat = v - vertical;
                var heading = fwd * MathF.Sign(vF);
                float a = MathF.Atan2(Vector3.Dot(Vector3.Cross(flat, heading), up), Vector3.Dot(flat, heading));
                if (MathF.Abs(a) < 1.2f)
                    body.Velocity = Vector3.Transform(flat, Quaternion.CreateFromAxisAngle(up, a * k)) + vertical;
                if (MathF.Abs(yaw) > MathF.Abs(wantYaw))
                {
                    float ka = Math.Clamp(car.SteerHelperAngularStrength * dt * 3f, 0f, 1f);
                    body.AngularVelocity = w - up * ((yaw - wantYaw) * ka);
                }
            }
        }

        var vNow = body.Velocity;
        car.Measured(vNow, Vector3.Dot(vNow, fwd), abs, tcs, esp);
    }

    /// <summary>
    /// Whether a low-detail car skips its wheel casts this step: every other step while it moves, and all but one
    /// step in <see cref="CarController.RestingCastEvery"/> while it stands where it last cast from. Only when
    /// every wheel found the ground's face at the last cast (a wheel in the air, or one whose cast started inside
    /// the ground, looks again).
    /// </summary>
    private static bool RidesLastContacts(CarController car, List<WheelCollider> wheels, int n, Vector3 pos, Quaternion rot)
    {
        if (!car.LowDetail || car.stepsSinceCast == int.MaxValue) return false;
        for (int i = 0; i < n; i++)
            if (wheels[i] is { } wh && wh.IsActiveAndEnabled && !(wh.IsGrounded && wh.groundPlaneKnown)) return false;
        bool standing = Vector3.DistanceSquared(pos, car.castPosition) < 1e-6f && MathF.Abs(Quaternion.Dot(rot, car.castRotation)) > 1f - 1e-7f;
        return car.stepsSinceCast + 1 < (standing ? CarController.RestingCastEvery : 2);
    }

    /// <summary>
    /// Where the wheel's sphere, moved down from its mount, meets the plane of the ground it last touched: the cast
    /// answer on flat ground, without the cast. False when that plane is out of the wheel's travel (then it casts).
    /// </summary>
    private static bool OnLastGround(WheelCollider wh, Vector3 mount, Vector3 up, float travel, out float distance, out Vector3 normal)
    {
        normal = wh.ContactNormal;
        float facing = Vector3.Dot(up, normal);
        distance = 0f;
        if (facing < 0.5f) return false;
        distance = (Vector3.Dot(mount - wh.ContactPoint, normal) - wh.Radius) / facing;
        return distance > 0f && distance <= travel;
    }
}
