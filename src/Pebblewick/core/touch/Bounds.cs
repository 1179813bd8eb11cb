namespace Wuzu.Touch;

/// <summary>Where the camera's centre may go, in world units. x is shrunk by half the view's width when applied; y is not.</summary>
[Serializable]
public struct Bounds
{
    public float xMin;
    public float xMax;
    public float yMin;
    public float yMax;

    public Bounds(float xMin, float xMax, float yMin, float yMax)
    {
        this.xMin = xMin;
        this.xMax = xMax;
        this.yMin = yMin;
        this.yMax = yMax;
    }

    public override readonly string ToString() => $"Bounds(x {xMin}..{xMax}, y {yMin}..{yMax})";
}
