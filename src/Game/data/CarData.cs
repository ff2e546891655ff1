namespace Khiaban.Game.data;

/// <summary>
/// Everything the game keeps about one car: paint, parts, suspension, performance tables and
/// levels, what the player bought for it, whether the player owns it and its price. Saved to a
/// file named after <see cref="Name"/>.
/// </summary>
[Serializable]
public class CarData
{
    public string Name = "";
    public int SpoilerIndex;
    public int WheelIndex;
    public float FrontWheelSus;
    public float RearWheelSus;
    public float FrontWheelCamber;
    public float RearWheelCamber;
    public int Cartextureindex;
    public float BodySmoothness;
    public Color BodyColor = new(1f, 1f, 1f, 1f);
    public Color HeadLightColor = new(1f, 1f, 1f, 1f);
    public Color SpoilerColor = new(1f, 1f, 1f, 1f);
    public Color WheelColor = new(1f, 1f, 1f, 1f);
    public Color Windowolor = new(0f, 0f, 0f, 0.5f);
    public bool UseNOS;
    public bool UseTurbo;
    public bool UseExhausts;

    /// <summary>Top speed in km/h per gearbox level.</summary>
    public float[] GearBox = [];

    /// <summary>Engine speed of peak torque per engine level.</summary>
    public float[] EngineTorqueRPM = [];

    /// <summary>Peak torque per engine level.</summary>
    public float[] EngineTorque = [];

    public int CurrentGearBox;
    public int CurrentEngineTorque;
    public string PlaquesText = "";
    public bool[] BoughtSpoilers = [];
    public bool[] BoughtWheels = [];
    public bool[] BoughtTexture = [];
    public bool Pentiumatic;
    public bool DefaultSpoiler;
    public bool DefaultWheel;
    public bool CarBought;
    public int CarPrice;

    /// <summary>A member-wise copy: colours and arrays are shared with this record.</summary>
    public CarData Clone() => (CarData)MemberwiseClone();

    /// <summary>A paint colour, channels 0..1. Replaced, never edited in place.</summary>
    [Serializable]
    public class Color
    {
        public float R;
        public float G;
        public float B;
        public float A;

        public Color()
        {
        }

        public Color(float r, float g, float b, float a)
        {
            R = r;
            G = g;
            B = b;
            A = a;
        }

        public Engine.Color GetColor() => new(R, G, B, A);
    }
}
