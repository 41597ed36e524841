namespace Furrow.Game;

public enum WindowMode { Windowed, Borderless }

public enum QualityPreset { Low, Medium, High }

public enum SpeedUnits { KilometresPerHour, MilesPerHour }

/// <summary>When the on-screen driving buttons show: until the player drives with keys or a gamepad (and again once the mouse moves), always, or never.</summary>
public enum TouchControlsMode { Auto, Always, Off }

/// <summary>The draw distance, the far versions' distance scale, the blob shadows and the ground detail a preset sets.</summary>
public readonly record struct QualityValues(float DrawDistance, float FarDistanceScale, bool BlobShadows, QualityPreset GroundDetail)
{
    public static QualityValues Of(QualityPreset preset) => preset switch
    {
        QualityPreset.Low => new(250f, 0.5f, false, QualityPreset.Low),
        QualityPreset.Medium => new(500f, 0.75f, true, QualityPreset.Medium),
        _ => new(1000f, 1f, true, QualityPreset.High),
    };
}
