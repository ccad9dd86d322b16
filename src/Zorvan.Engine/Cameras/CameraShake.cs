using System.Numerics;

namespace Zorvan.Engine.Cameras;

/// <summary>
/// Shakes its object's local position and rotation around where they were when the shake began: a point every
/// 1/<c>vibrato</c> of a second (at least two), each turned from the opposite of the last by up to
/// <c>randomness</c> degrees, fading to nothing when asked. A new shake completes the running one first. Seeded random,
/// so a shake is repeatable.
/// </summary>
public sealed class CameraShake : Behaviour
{
    private readonly List<Vector3> positionPoints = [];
    private readonly List<Vector3> rotationPoints = [];
    private Random random = new(7);
    private Vector3 basePosition;
    private Quaternion baseRotation;
    private float duration;
    private float elapsed;

    public bool IsShaking { get; private set; }

    /// <summary>Raised when a shake reaches its end or is completed early.</summary>
    public event Action? Completed;

    public void SetSeed(int seed) => random = new Random(seed);

    /// <param name="strength">Largest offset in units for position, in degrees for rotation.</param>
    public void Shake(float shakeDuration, float strength, int vibrato = 10, float randomness = 90, bool fadeOut = true,
        bool position = true, bool rotation = true)
    {
        if (IsShaking)
            Complete();
        basePosition = Transform.LocalPosition;
        baseRotation = Transform.LocalRotation;
        duration = MathF.Max(shakeDuration, 1e-3f);
        elapsed = 0;
        var count = Math.Max(2, (int)MathF.Round(duration * vibrato));
        Build(positionPoints, position ? strength : 0, count, randomness, fadeOut);
        Build(rotationPoints, rotation ? strength : 0, count, randomness, fadeOut);
        IsShaking = true;
    }

    /// <summary>Jumps to the end: the object is back where the shake began.</summary>
    public void Complete()
    {
        if (!IsShaking)
            return;
        IsShaking = false;
        Transform.LocalPosition = basePosition;
        Transform.LocalRotation = baseRotation;
        Completed?.Invoke();
    }

    /// <summary>Stops where it is, without restoring the pose.</summary>
    public void Kill() => IsShaking = false;

    protected internal override void LateUpdate() => Step(Time.DeltaTime);

    public void Step(float deltaTime)
    {
        if (!IsShaking)
            return;
        elapsed += deltaTime;
        if (elapsed >= duration)
        {
            Complete();
            return;
        }
        var offset = Sample(positionPoints, elapsed / duration);
        var angles = Sample(rotationPoints, elapsed / duration) * (MathF.PI / 180);
        Transform.LocalPosition = basePosition + offset;
        Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(angles.Y, angles.X, angles.Z) * baseRotation;
    }

    private void Build(List<Vector3> points, float strength, int count, float randomness, bool fadeOut)
    {
        points.Clear();
        points.Add(Vector3.Zero);
        var direction = RandomUnit();
        for (var i = 0; i < count - 1; i++)
        {
            var fade = fadeOut ? 1 - (float)i / (count - 1) : 1;
            // Each point swings back across the centre, turned by a random angle within the randomness.
            var turn = ((float)random.NextDouble() * 2 - 1) * Math.Clamp(randomness, 0, 180) * MathF.PI / 180;
            var axis = Vector3.Normalize(Vector3.Cross(direction, RandomUnit()) + new Vector3(1e-4f, 0, 0));
            direction = Vector3.Normalize(Vector3.Transform(-direction, Quaternion.CreateFromAxisAngle(axis, turn)));
            points.Add(direction * strength * fade);
        }
        points.Add(Vector3.Zero);
    }

    private static Vector3 Sample(List<Vector3> points, float t)
    {
        var scaled = Math.Clamp(t, 0, 1) * (points.Count - 1);
        var i = Math.Min((int)scaled, points.Count - 2);
        return Vector3.Lerp(points[i], points[i + 1], scaled - i);
    }

    private Vector3 RandomUnit()
    {
        var z = (float)random.NextDouble() * 2 - 1;
        var a = (float)random.NextDouble() * MathF.Tau;
        var r = MathF.Sqrt(1 - z * z);
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }
}
