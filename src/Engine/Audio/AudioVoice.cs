using System.Numerics;

namespace Khiaban.Engine;

/// <summary>How one playing sound should sound now: what an audio backend applies to its voice each frame.</summary>
/// <param name="volume">0..1, mute and the one-shot scale already applied (the listener's volume is not).</param>
/// <param name="pitch">Playback speed; 1 is normal.</param>
/// <param name="spatialBlend">0 plays flat (music, UI), 1 fully from <paramref name="position"/>.</param>
public readonly record struct AudioVoice(float volume, float pitch, bool loop, float spatialBlend, Vector3 position, float minDistance, float maxDistance);
