/// <summary>Plain data class for interpreted JSON examples.</summary>
public class JSONTest
{
    /// <summary>An int32.</summary>
    public int a;
    /// <summary>A float.</summary>
    public float b;
    /// <summary>A double.</summary>
    public double c;
    /// <summary>A bool.</summary>
    public bool d;
    /// <summary>A string.</summary>
    public string? e;
}
