using Tidewater.Engine.Physics;

namespace Tidewater.Game.Sea;

/// <summary>
/// Turns contacts into hits: one contact episode with a collider is one hit. A hull scraping along a
/// pier on the swell touches it, parts and touches it again many times a second; each of those is the
/// same bump. A collider that touches again within <see cref="GraceSeconds"/> of the last moment it
/// was in contact continues the episode and adds no hit; a ram after a real gap is a new hit.
/// </summary>
public sealed class HitEpisodes
{
    /// <summary>Seconds of game time after the last contact with a collider during which touching it
    /// again is still the same bump.</summary>
    public const float GraceSeconds = 0.5f;

    // The last moment (game time, seconds) each collider was seen touching. Bounded by the scenery one
    // hull meets in one level; a new scene brings a new hull.
    private readonly Dictionary<Collider, double> _lastContact = new();

    /// <summary>A contact with <paramref name="other"/> began at <paramref name="now"/>: true when it
    /// starts a new episode (a hit), false when it continues the last one.</summary>
    public bool Begins(Collider other, double now)
    {
        bool continues = _lastContact.TryGetValue(other, out double last) && now - last <= GraceSeconds;
        _lastContact[other] = now;
        return !continues;
    }

    /// <summary>The contact with <paramref name="other"/> went on (or ended) at <paramref name="now"/>.</summary>
    public void Touching(Collider other, double now)
    {
        if (_lastContact.ContainsKey(other))
        {
            _lastContact[other] = now;
        }
    }
}
