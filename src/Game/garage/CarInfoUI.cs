/*
 * Copies figures from the shown car's CarController into the widgets every frame, finding the
 * viewer anew each time, so a change of car shows at the next Update. The figures go over
 * unscaled, so each widget's range has to suit them.
 */
using Khiaban.Engine;
using Khiaban.Packages.VehiclePhysics;
using Khiaban.Packages.Widgets;

namespace Khiaban.Game.garage;

/// <summary>The shown car's top speed, peak-torque RPM, brake torque and steering angle on four widgets.</summary>
public sealed class CarInfoUI : Behaviour
{
    public SliderWidget? SpeedSlider;
    public SliderWidget? MotorRpmSlider;
    public ProgressBarWidget? BrakeSlider;
    public ProgressBarWidget? ControlSlider;

    protected override void Update()
    {
        var viewer = FindObjectOfType<ModelViewer>();
        // When there is no model or it has no CarController, the widgets keep their last values.
        if (viewer?.CurrentModel is not { } model || !model || model.GetComponent<CarController>() is not { } car)
        {
            return;
        }
        if (SpeedSlider?.mainSlider is { } speed)
        {
            speed.value = car.maxspeed;
        }
        if (MotorRpmSlider?.mainSlider is { } rpm)
        {
            rpm.value = car.EngineTorqueRPM;
        }
        if (BrakeSlider)
        {
            BrakeSlider!.currentPercent = car.brakeTorque;
        }
        if (ControlSlider)
        {
            ControlSlider!.currentPercent = car.steerAngle;
        }
    }
}
