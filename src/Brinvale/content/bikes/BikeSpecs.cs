using Brinvale.Engine;
using Brinvale.Engine.Rendering;

namespace Brinvale.Content.Bikes;

/// <summary>How a bike's body is drawn.</summary>
public enum BikeStyle { Naked, Sport, Cross, Cafe, Tourer, Hyper }

/// <summary>Everything that makes one bike of the catalogue: looks, geometry and tuning.</summary>
public sealed record BikeSpec
{
    public required string address { get; init; }
    public required string displayName { get; init; }
    public BikeStyle style { get; init; }
    public Color bodyColor { get; init; } = new(0.8f, 0.1f, 0.1f);
    public Color accentColor { get; init; } = new(0.9f, 0.9f, 0.9f);
    public Color rimColor { get; init; } = new(0.15f, 0.15f, 0.15f);
    public Color frameColor { get; init; } = new(0.2f, 0.2f, 0.22f);

    // geometry (metres)
    public float wheelBase { get; init; } = 1.42f;
    public float frontRadius { get; init; } = 0.32f;
    public float rearRadius { get; init; } = 0.33f;
    public float tyreWidth { get; init; } = 0.12f;
    /// <summary>Fork angle from vertical, degrees.</summary>
    public float rake { get; init; } = 24f;

    // tuning
    public float mass { get; init; } = 260f;
    public float engineTorque { get; init; } = 300f;
    public float[] gearRatio { get; init; } = [4.6f, 4.4f, 4.25f, 4.12f, 4.05f, 4f];
    public float engineMaxRPM { get; init; } = 8000f;
    public float engineLimitRPM { get; init; } = 9000f;
    public float engineMinRPM { get; init; } = 3500f;
    public float frontBrakePower { get; init; } = 60f;
    public float rearBrakePower { get; init; } = 1200f;
    public float nitroTime { get; init; } = 3f;
    public float nitroPower { get; init; } = 10000f;
    public float rearForwardStiffness { get; init; } = 4f;
    /// <summary>Mass of the rear wheel collider, standing for the whole rotating drivetrain.</summary>
    public float drivetrainMass { get; init; } = 550f;
    /// <summary>Steer limits at low and high speed (degrees).</summary>
    public float steerMin { get; init; } = 25f;
    public float steerMax { get; init; } = 50f;
    /// <summary>Deepest lean into a turn (degrees), reached from about 90 km/h.</summary>
    public float maxLean => style switch
    {
        BikeStyle.Sport or BikeStyle.Hyper => 34f,
        BikeStyle.Cross or BikeStyle.Tourer => 28f,
        _ => 31f,
    };
    /// <summary>Height of the seat above the rear axle.</summary>
    public float seatHeight => style switch { BikeStyle.Cross => 0.74f, BikeStyle.Cafe => 0.6f, _ => 0.64f };
    /// <summary>Base pitch of the engine sound (Hz of the firing tone at idle).</summary>
    public float engineTone { get; init; } = 48f;
    /// <summary>Number of cylinders, for the sound's character.</summary>
    public int cylinders { get; init; } = 2;
}

/// <summary>The thirteen bikes, first to last a progression: later bikes pull harder and run faster.</summary>
public static class BikeSpecs
{
    public const int Count = 13;

    static BikeSpec Make(int n, string name, BikeStyle style, Color body, Color accent, Color rim, int cylinders, float tone)
    {
        // 0 for the first bike, 1 for the last.
        float t = (n - 1) / (float)(Count - 1);
        return new BikeSpec
        {
            address = $"bike_{n}",
            displayName = name,
            style = style,
            bodyColor = body,
            accentColor = accent,
            rimColor = rim,
            cylinders = cylinders,
            engineTone = tone,
            engineTorque = Mathf.Lerp(380f, 450f, t),
            mass = Mathf.Lerp(265f, 245f, t),
            frontBrakePower = Mathf.Lerp(60f, 80f, t),
            rearBrakePower = Mathf.Lerp(40000f, 48000f, t),
            nitroTime = Mathf.Lerp(3f, 4.5f, t),
            rearForwardStiffness = Mathf.Lerp(6.5f, 7f, t),
            wheelBase = style switch { BikeStyle.Cross => 1.46f, BikeStyle.Tourer => 1.52f, BikeStyle.Cafe => 1.40f, _ => 1.42f },
            frontRadius = style == BikeStyle.Cross ? 0.36f : 0.32f,
            rearRadius = style == BikeStyle.Cross ? 0.34f : 0.33f,
            tyreWidth = style switch { BikeStyle.Cross => 0.10f, BikeStyle.Hyper => 0.15f, BikeStyle.Tourer => 0.14f, _ => 0.12f },
            rake = style switch { BikeStyle.Cross => 27f, BikeStyle.Tourer => 27f, BikeStyle.Cafe => 25f, _ => 24f },
        };
    }

    // Body and rim colours match the catalogue's default paint for each bike.
    public static IReadOnlyList<BikeSpec> All { get; } =
    [
        Make(1, "Sparrow 250", BikeStyle.Naked, Color.FromHex("#D8262BFF"), new(0.95f, 0.95f, 0.95f), Color.FromHex("#1E1E1EFF"), 1, 44f),
        Make(2, "Mudlark 300", BikeStyle.Cross, Color.FromHex("#1F6FD6FF"), new(0.95f, 0.95f, 0.95f), Color.FromHex("#D9D9D9FF"), 1, 50f),
        Make(3, "Ferry Twin", BikeStyle.Cafe, Color.FromHex("#F2B705FF"), new(0.12f, 0.12f, 0.12f), Color.FromHex("#202020FF"), 2, 40f),
        Make(4, "Stormcrow 400", BikeStyle.Naked, Color.FromHex("#2FA84FFF"), new(0.1f, 0.1f, 0.1f), Color.FromHex("#1A1A1AFF"), 2, 46f),
        Make(5, "Heron RS", BikeStyle.Sport, Color.FromHex("#F26A1BFF"), new(0.95f, 0.95f, 0.95f), Color.FromHex("#2A2A2AFF"), 2, 52f),
        Make(6, "Ridgeback 450", BikeStyle.Cross, Color.FromHex("#7B3FBFFF"), new(0.95f, 0.95f, 0.95f), Color.FromHex("#E0E0E0FF"), 1, 55f),
        Make(7, "Longhaul GT", BikeStyle.Tourer, Color.FromHex("#121212FF"), new(0.83f, 0.63f, 0.09f), Color.FromHex("#D4A017FF"), 4, 38f),
        Make(8, "Kestrel 600", BikeStyle.Sport, Color.FromHex("#F2F2F2FF"), new(0.78f, 0.16f, 0.16f), Color.FromHex("#C62828FF"), 4, 58f),
        Make(9, "Teal Comet", BikeStyle.Cafe, Color.FromHex("#00A7B5FF"), new(0.9f, 0.9f, 0.85f), Color.FromHex("#111111FF"), 2, 42f),
        Make(10, "Vanta 800", BikeStyle.Naked, Color.FromHex("#E91E63FF"), new(0.1f, 0.1f, 0.1f), Color.FromHex("#1A1A1AFF"), 3, 50f),
        Make(11, "Peregrine 1000", BikeStyle.Sport, Color.FromHex("#8D9AA6FF"), new(0.95f, 0.55f, 0.16f), Color.FromHex("#F28C28FF"), 4, 62f),
        Make(12, "Tempest R", BikeStyle.Hyper, Color.FromHex("#B71C1CFF"), new(1f, 0.84f, 0.31f), Color.FromHex("#FFD54FFF"), 4, 64f),
        Make(13, "Nightfire X", BikeStyle.Hyper, Color.FromHex("#0D1B3DFF"), new(0f, 0.9f, 1f), Color.FromHex("#00E5FFFF"), 4, 68f),
    ];

    public static BikeSpec? Find(string address) => All.FirstOrDefault(s => s.address == address);
}
