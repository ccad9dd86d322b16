using System.Numerics;

namespace Zorvan.Engine.Cameras;

/// <summary>
/// A tremor on top of wherever the camera is placed each frame: a point every 1/<c>vibrato</c> of a second (at least
/// two), each turned from the opposite of the last by up to <c>randomness</c> degrees, fading to nothing when asked.
/// The offset goes on after every late update (a follow camera has placed the camera by then) and comes off again
/// before the next frame's updates, so whatever moves the camera works from its own pose and never from last frame's
/// offset. A new shake completes the running one first. Seeded random, so a shake is repeatable.
/// </summary>
public sealed class CameraShake : Behaviour
{
    private readonly List<Vector3> positionPoints = [];
    private readonly List<Vector3> rotationPoints = [];
    private Random random = new(7);
    private float duration;
    private float elapsed;
    // The pose under the offset written last, and what was written, while an offset is on.
    private bool offsetApplied;
    private Vector3 underPosition;
    private Quaternion underRotation;
    private Vector3 writtenPosition;
    private Quaternion writtenRotation;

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
        duration = MathF.Max(shakeDuration, 1e-3f);
        elapsed = 0;
        var count = Math.Max(2, (int)MathF.Round(duration * vibrato));
        Build(positionPoints, position ? strength : 0, count, randomness, fadeOut);
        Build(rotationPoints, rotation ? strength : 0, count, randomness, fadeOut);
        IsShaking = true;
    }

    /// <summary>Jumps to the end: the offset comes off, leaving the camera where it is placed without the shake.</summary>
    public void Complete()
    {
        if (!IsShaking)
            return;
        IsShaking = false;
        RemoveOffset();
        Completed?.Invoke();
    }

    /// <summary>Stops where it is, without taking the last offset off.</summary>
    public void Kill()
    {
        IsShaking = false;
        offsetApplied = false;
    }

    /// <summary>
    /// Takes the offset written last back off. A pose that something else has written since is left alone: it is
    /// already the camera's own.
    /// </summary>
    public void RemoveOffset()
    {
        if (!offsetApplied)
            return;
        offsetApplied = false;
        if (Transform.LocalPosition == writtenPosition)
            Transform.LocalPosition = underPosition;
        if (Transform.LocalRotation == writtenRotation)
            Transform.LocalRotation = underRotation;
    }

    protected internal override void OnEnable() => CameraShakeSystem.Of(Host).Add(this);

    protected internal override void OnDisable()
    {
        CameraShakeSystem.Of(Host).Remove(this);
        Complete();
    }

    /// <summary>Advances the shake and puts this moment's offset on top of the camera's current pose.</summary>
    public void Step(float deltaTime)
    {
        if (!IsShaking)
            return;
        RemoveOffset();
        elapsed += deltaTime;
        if (elapsed >= duration)
        {
            Complete();
            return;
        }
        var offset = Sample(positionPoints, elapsed / duration);
        var angles = Sample(rotationPoints, elapsed / duration) * (MathF.PI / 180);
        underPosition = Transform.LocalPosition;
        underRotation = Transform.LocalRotation;
        Transform.LocalPosition = underPosition + offset;
        Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(angles.Y, angles.X, angles.Z) * underRotation;
        writtenPosition = Transform.LocalPosition;
        writtenRotation = Transform.LocalRotation;
        offsetApplied = true;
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
