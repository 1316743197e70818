namespace Wyrm.Engine.Rendering;

public enum CameraClearFlags
{
    /// <summary>Fill with <see cref="Camera.BackgroundColor"/> before drawing.</summary>
    SolidColor,

    /// <summary>Draw over what earlier cameras drew.</summary>
    Nothing,
}
