namespace Viewer.Solar;

/// <summary>Solar directions are computed with x east, y north, z up; the engine is y-up.</summary>
public static class ExtVector3
{
    public static Vector3 DornToEngine(float x_dorn, float y_dorn, float z_dorn) => new(x_dorn, z_dorn, y_dorn);

    public static Vector3 DornToEngine(Vector3 dorn) => new(dorn.X, dorn.Z, dorn.Y);
}
