/// <summary>Plain data class for interpreted examples.</summary>
public class GTest<T>
{
    /// <summary>A number.</summary>
    public int a;
    /// <summary>A value of the type argument.</summary>
    public T? b;

    /// <inheritdoc/>
    public override string ToString() => string.Format("a={0},b={1}", a, b);
}
