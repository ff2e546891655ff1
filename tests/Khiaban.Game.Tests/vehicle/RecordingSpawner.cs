/*
 * Overrides the assembler's operations so that a test can compare the sequence and the arguments
 * of a spawn with a list of strings. Each override first adds a line to calls and then runs the
 * base operation, so the car is still really built.
 */
using Khiaban.Engine;
using Khiaban.Game.vehicle;

namespace Khiaban.Game.Tests.vehicle;

/// <summary>An assembler that writes down each operation it is asked for, then does it.</summary>
public sealed class RecordingSpawner : Spawner
{
    /// <summary>
    /// Lines are in the order the calls began. Since a line is added before the base runs, an
    /// operation that throws still leaves its line, and one that calls another recorded operation
    /// stands before it.
    /// </summary>
    public readonly List<string> calls = [];

    /// <summary>
    /// Numbers are written by string interpolation in their shortest form and in the current
    /// culture: 170f becomes "170". Expected strings must match that, down to the single spaces.
    /// </summary>
    public override void SetCarSetting(float gearBox, float engineTorqueRPM, float engineTorque) { calls.Add($"SetCarSetting {gearBox} {engineTorqueRPM} {engineTorque}"); base.SetCarSetting(gearBox, engineTorqueRPM, engineTorque); }

    public override void SpawnSpoiler(int index, bool useDefault) { calls.Add($"SpawnSpoiler {index} {useDefault}"); base.SpawnSpoiler(index, useDefault); }

    public override void SpawnWheel(int index, bool useDefault) { calls.Add($"SpawnWheel {index} {useDefault}"); base.SpawnWheel(index, useDefault); }

    public override void SetBodytexture(int index) { calls.Add($"SetBodytexture {index}"); base.SetBodytexture(index); }

    public override void SetbodySmoothness(float v) { calls.Add($"SetbodySmoothness {v}"); base.SetbodySmoothness(v); }

    /// <summary>
    /// Only the blue component is written, here and in the other colour operations. Test colours
    /// must therefore differ in blue to be told apart; two that differ only in red give the same
    /// line.
    /// </summary>
    public override void SetBodyColor(Color c) { calls.Add($"SetBodyColor {c.b}"); base.SetBodyColor(c); }

    public override void SetHeadlightColor(Color c) { calls.Add($"SetHeadlightColor {c.b}"); base.SetHeadlightColor(c); }

    public override void SetFrontWheelSuspension(float v) { calls.Add($"SetFrontWheelSuspension {v}"); base.SetFrontWheelSuspension(v); }

    public override void SetRearWheelSuspension(float v) { calls.Add($"SetRearWheelSuspension {v}"); base.SetRearWheelSuspension(v); }

    public override void SetFrontWheelCamber(float v) { calls.Add($"SetFrontWheelCamber {v}"); base.SetFrontWheelCamber(v); }

    public override void SetRearWheelCamber(float v) { calls.Add($"SetRearWheelCamber {v}"); base.SetRearWheelCamber(v); }

    /// <summary>
    /// The text is recorded as received, before the base does anything with it.
    /// </summary>
    public override void SetPlaques(string text) { calls.Add($"SetPlaques {text}"); base.SetPlaques(text); }

    public override void SetWindowColor(Color c) { calls.Add($"SetWindowColor {c.b}"); base.SetWindowColor(c); }

    public override void SetNOS(bool v) { calls.Add($"SetNOS {v}"); base.SetNOS(v); }

    public override void SetTurbo(bool v) { calls.Add($"SetTurbo {v}"); base.SetTurbo(v); }

    public override void SetExhausts(bool v) { calls.Add($"SetExhausts {v}"); base.SetExhausts(v); }

    public override void SetSpoilerColor(Color c) { calls.Add($"SetSpoilerColor {c.b}"); base.SetSpoilerColor(c); }

    public override void SetWheelColor(Color c) { calls.Add($"SetWheelColor {c.b}"); base.SetWheelColor(c); }
}
