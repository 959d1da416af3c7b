using PoseMatch.Engine.Scene;

namespace PoseMatch.Engine.Animation;

/// <summary>
/// Keyframed local bone rotations (and the hips' local position) over <see cref="Length"/> seconds. Keys
/// are kept in time order; between keys rotations are slerped and positions lerped; before the first key
/// and after the last, the nearest key holds. Bones without keys keep the rig's rest pose. Clips are
/// shared data: define them once, hand them to as many controllers as needed, and do not change them
/// while they play.
/// </summary>
[SharedData]
public sealed class AnimationClip
{
    private readonly RotationTrack?[] rotations = new RotationTrack?[HumanoidSkeleton.BoneCount];
    private PositionTrack? hipsPosition;

    /// <param name="name">For messages and the authoring overlay.</param>
    /// <param name="length">Duration in seconds, positive.</param>
    /// <param name="loop">Whether the clip wraps around (true) or holds its last frame (false).</param>
    public AnimationClip(string name, float length, bool loop)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        if (!float.IsFinite(length) || length <= 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(length), length, $"Clip '{name}' needs a positive length in seconds");
        }

        Name = name;
        Length = length;
        Loop = loop;
    }

    public string Name { get; }

    public float Length { get; }

    public bool Loop { get; }

    /// <summary>Whether the clip keys the hips' local position.</summary>
    public bool HasHipsPosition => hipsPosition != null;

    /// <summary>Adds (or replaces, at the same time) a key of a bone's local rotation.</summary>
    public AnimationClip AddRotationKey(HumanoidBone bone, float time, Quat localRotation)
    {
        int i = HumanoidSkeleton.CheckBone(bone);
        CheckTime(time);
        if (!float.IsFinite(localRotation.X) || !float.IsFinite(localRotation.Y) || !float.IsFinite(localRotation.Z)
            || !float.IsFinite(localRotation.W) || localRotation.LengthSquared() < 1e-12f)
        {
            throw new ArgumentException($"Clip '{Name}': the rotation key of {bone} at {time} s is not a rotation", nameof(localRotation));
        }

        (rotations[i] ??= new RotationTrack()).Add(time, Quat.Normalize(localRotation));
        return this;
    }

    /// <summary>Adds a key turning a bone by Euler angles in degrees (see <see cref="MathUtil.Euler"/>).</summary>
    public AnimationClip AddRotationKey(HumanoidBone bone, float time, float xDegrees, float yDegrees, float zDegrees) =>
        AddRotationKey(bone, time, MathUtil.Euler(xDegrees, yDegrees, zDegrees));

    /// <summary>Adds (or replaces, at the same time) a key of the hips' local position.</summary>
    public AnimationClip AddHipsPositionKey(float time, Vec3 localPosition)
    {
        CheckTime(time);
        if (!MathUtil.IsFinite(localPosition))
        {
            throw new ArgumentException($"Clip '{Name}': the hips position key at {time} s is not finite", nameof(localPosition));
        }

        (hipsPosition ??= new PositionTrack()).Add(time, localPosition);
        return this;
    }

    public bool HasRotationKeys(HumanoidBone bone) => rotations[HumanoidSkeleton.CheckBone(bone)] != null;

    /// <summary>The bone's local rotation at a time in the clip, or false if the clip does not key it.</summary>
    public bool SampleRotation(HumanoidBone bone, float time, out Quat rotation) =>
        SampleRotationAt(HumanoidSkeleton.CheckBone(bone), time, out rotation);

    /// <summary>The hips' local position at a time in the clip, or false if the clip does not key it.</summary>
    public bool SampleHipsPosition(float time, out Vec3 position)
    {
        if (hipsPosition == null)
        {
            position = default;
            return false;
        }

        position = hipsPosition.Sample(time);
        return true;
    }

    internal bool SampleRotationAt(int bone, float time, out Quat rotation)
    {
        RotationTrack? t = rotations[bone];
        if (t == null)
        {
            rotation = Quat.Identity;
            return false;
        }

        rotation = t.Sample(time);
        return true;
    }

    private void CheckTime(float time)
    {
        if (!float.IsFinite(time) || time < 0f || time > Length)
        {
            throw new ArgumentOutOfRangeException(nameof(time), time, $"Clip '{Name}': key times run from 0 to {Length} s");
        }
    }

    private abstract class Track<T>
    {
        private readonly List<float> times = [];
        private readonly List<T> values = [];

        public void Add(float time, T value)
        {
            int i = 0;
            while (i < times.Count && times[i] < time)
            {
                i++;
            }

            if (i < times.Count && times[i] == time)
            {
                values[i] = value;
                return;
            }

            times.Insert(i, time);
            values.Insert(i, value);
        }

        public T Sample(float time)
        {
            int n = times.Count;
            if (n == 1 || time <= times[0])
            {
                return values[0];
            }

            if (time >= times[n - 1])
            {
                return values[n - 1];
            }

            // The last key at or before the time.
            int lo = 0, hi = n - 1;
            while (hi - lo > 1)
            {
                int mid = (lo + hi) >> 1;
                if (times[mid] <= time)
                {
                    lo = mid;
                }
                else
                {
                    hi = mid;
                }
            }

            float u = (time - times[lo]) / (times[hi] - times[lo]);
            return Blend(values[lo], values[hi], u);
        }

        protected abstract T Blend(T a, T b, float u);
    }

    private sealed class RotationTrack : Track<Quat>
    {
        protected override Quat Blend(Quat a, Quat b, float u) => Quat.Slerp(a, b, u);
    }

    private sealed class PositionTrack : Track<Vec3>
    {
        protected override Vec3 Blend(Vec3 a, Vec3 b, float u) => Vec3.Lerp(a, b, u);
    }
}
