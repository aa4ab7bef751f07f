namespace Shoal.Engine.Skeletons;

/// <summary>
/// Plays a rig's animations on numbered tracks. Every <see cref="Apply"/> starts from the setup
/// pose and applies the tracks in number order, a higher track's keyed properties replacing a lower
/// one's. Setting an animation on a busy track blends from the old one over the rig's mix time for
/// the pair. <see cref="Completed"/> is raised each time an animation reaches its end (every loop of
/// a looping one, once for one that stops there).
/// </summary>
public sealed class SkeletonPlayer
{
    private readonly List<Track?> _tracks = [];
    private SkeletonPose? _scratchFrom;
    private SkeletonPose? _scratchBase;

    /// <summary>A player of <paramref name="rig"/>'s animations.</summary>
    public SkeletonPlayer(SkeletonRig rig)
    {
        Rig = rig ?? throw new ArgumentNullException(nameof(rig));
    }

    /// <summary>Raised with the track number and the animation's name when an animation reaches its end.</summary>
    public event Action<int, string>? Completed;

    /// <summary>The rig played.</summary>
    public SkeletonRig Rig { get; }

    /// <summary>How fast time runs for every track (1: as given).</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>
    /// Plays <paramref name="animationName"/> on <paramref name="track"/> from its start, looping or
    /// stopping at its end; a track playing another animation blends over to it.
    /// </summary>
    /// <exception cref="ArgumentException">The rig has no such animation.</exception>
    public void SetAnimation(int track, string animationName, bool loop)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(track);
        var animation = Rig.FindAnimation(animationName)
            ?? throw new ArgumentException($"The skeleton \"{Rig.AssetName}\" has no animation \"{animationName}\".", nameof(animationName));
        while (_tracks.Count <= track)
        {
            _tracks.Add(null);
        }

        var previous = _tracks[track];
        var next = new Track(animation, loop);
        if (previous is not null)
        {
            var mix = Rig.MixTime(previous.Animation.Name, animation.Name);
            if (mix > 0f)
            {
                previous.MixingFrom = null;
                next.MixingFrom = previous;
                next.MixDuration = mix;
            }
        }

        _tracks[track] = next;
    }

    /// <summary>Stops the track (its properties go back to what lower tracks or the setup pose give).</summary>
    public void ClearTrack(int track)
    {
        if (track >= 0 && track < _tracks.Count)
        {
            _tracks[track] = null;
        }
    }

    /// <summary>Stops every track.</summary>
    public void ClearTracks() => _tracks.Clear();

    /// <summary>The animation playing on the track, or null.</summary>
    public string? CurrentAnimation(int track) => track >= 0 && track < _tracks.Count ? _tracks[track]?.Animation.Name : null;

    /// <summary>Seconds the track's animation has played (not wrapped by its loops); 0 for an empty track.</summary>
    public float TrackTime(int track) => track >= 0 && track < _tracks.Count ? _tracks[track]?.Time ?? 0f : 0f;

    /// <summary>Moves every track on by <paramref name="deltaTime"/> seconds (times <see cref="TimeScale"/>), raising <see cref="Completed"/> for ends passed.</summary>
    public void Update(float deltaTime)
    {
        var dt = deltaTime * TimeScale;
        for (var i = 0; i < _tracks.Count; i++)
        {
            if (_tracks[i] is not { } track)
            {
                continue;
            }

            var before = track.Time;
            track.Time += dt;
            if (track.MixingFrom is { } from)
            {
                from.Time += dt;
                track.MixElapsed += dt;
                if (track.MixElapsed >= track.MixDuration)
                {
                    track.MixingFrom = null;
                }
            }

            var duration = track.Animation.Duration;
            if (duration <= 0f)
            {
                if (!track.Completed)
                {
                    track.Completed = true;
                    Completed?.Invoke(i, track.Animation.Name);
                }

                continue;
            }

            if (track.Loop)
            {
                var ends = (int)MathF.Floor(track.Time / duration) - (int)MathF.Floor(before / duration);
                for (var e = 0; e < ends && ReferenceEquals(_tracks.ElementAtOrDefault(i), track); e++)
                {
                    Completed?.Invoke(i, track.Animation.Name);
                }
            }
            else if (!track.Completed && track.Time >= duration)
            {
                track.Completed = true;
                Completed?.Invoke(i, track.Animation.Name);
            }
        }
    }

    /// <summary>Writes the current pose: the setup pose, then each track in order (blending where a track is mixing).</summary>
    public void Apply(SkeletonPose pose)
    {
        ArgumentNullException.ThrowIfNull(pose);
        pose.SetToSetupPose();
        foreach (var track in _tracks)
        {
            if (track is null)
            {
                continue;
            }

            if (track.MixingFrom is not { } from)
            {
                ApplyAnimation(pose, track.Animation, track.LocalTime);
                continue;
            }

            // Blend: what the old animation gives and what the new one gives, both over the pose so far.
            _scratchFrom ??= new SkeletonPose(Rig);
            _scratchBase ??= new SkeletonPose(Rig);
            pose.CopyTo(_scratchBase);
            pose.CopyTo(_scratchFrom);
            ApplyAnimation(_scratchFrom, from.Animation, from.LocalTime);
            ApplyAnimation(pose, track.Animation, track.LocalTime);
            Blend(_scratchFrom, pose, Math.Clamp(track.MixElapsed / track.MixDuration, 0f, 1f));
        }
    }

    /// <summary>Applies <paramref name="animation"/> at <paramref name="time"/> to <paramref name="pose"/>: its keyed properties replace what the pose has, relative to the setup pose.</summary>
    public static void ApplyAnimation(SkeletonPose pose, RigAnimation animation, float time)
    {
        ArgumentNullException.ThrowIfNull(pose);
        ArgumentNullException.ThrowIfNull(animation);
        var bones = pose.Rig.Bones;
        foreach (var timeline in animation.Timelines)
        {
            var target = timeline.Target;
            if (timeline.Property == RigProperty.Attachment)
            {
                if (time >= timeline.Keys[0].Time)
                {
                    var key = timeline.Keys[timeline.Sample(time, out _, out _, out _, out _)];
                    pose.SlotAttachments[target] = key.Name;
                }

                continue;
            }

            timeline.Sample(time, out var a, out var b, out var c, out var d);
            switch (timeline.Property)
            {
                case RigProperty.Rotate:
                    pose.Rotation[target] = bones[target].Rotation + a;
                    break;
                case RigProperty.Translate:
                    pose.X[target] = bones[target].X + a;
                    pose.Y[target] = bones[target].Y + b;
                    break;
                case RigProperty.Scale:
                    pose.ScaleX[target] = bones[target].ScaleX * a;
                    pose.ScaleY[target] = bones[target].ScaleY * b;
                    break;
                case RigProperty.Color:
                    pose.SlotColors[target] = new Color(a, b, c, d);
                    break;
            }
        }
    }

    // pose = from + (pose - from) × alpha; attachments are the new animation's at once.
    private static void Blend(SkeletonPose from, SkeletonPose pose, float alpha)
    {
        for (var i = 0; i < pose.X.Length; i++)
        {
            pose.X[i] = Lerp(from.X[i], pose.X[i], alpha);
            pose.Y[i] = Lerp(from.Y[i], pose.Y[i], alpha);
            pose.Rotation[i] = Lerp(from.Rotation[i], pose.Rotation[i], alpha);
            pose.ScaleX[i] = Lerp(from.ScaleX[i], pose.ScaleX[i], alpha);
            pose.ScaleY[i] = Lerp(from.ScaleY[i], pose.ScaleY[i], alpha);
        }

        for (var i = 0; i < pose.SlotColors.Length; i++)
        {
            var a = from.SlotColors[i];
            var b = pose.SlotColors[i];
            pose.SlotColors[i] = new Color(Lerp(a.R, b.R, alpha), Lerp(a.G, b.G, alpha), Lerp(a.B, b.B, alpha), Lerp(a.A, b.A, alpha));
        }
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    private sealed class Track(RigAnimation animation, bool loop)
    {
        public RigAnimation Animation { get; } = animation;

        public bool Loop { get; } = loop;

        public float Time { get; set; }

        public bool Completed { get; set; }

        public Track? MixingFrom { get; set; }

        public float MixDuration { get; set; }

        public float MixElapsed { get; set; }

        // The time within the animation: wrapped for a loop, held at the end otherwise.
        public float LocalTime
        {
            get
            {
                var duration = Animation.Duration;
                if (duration <= 0f)
                {
                    return 0f;
                }

                return Loop ? Time % duration : MathF.Min(Time, duration);
            }
        }
    }
}
