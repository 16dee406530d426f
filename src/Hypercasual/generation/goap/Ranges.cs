using System.Numerics;
using Engine;

namespace Hypercasual.Core;

/// <summary>An authored min/max pair that gives random values.</summary>
[Serializable]
public abstract class Range<TValue>
{
    public TValue Min = default!;
    public TValue Max = default!;

    protected Range()
    {
    }

    protected Range(TValue min, TValue max)
    {
        Min = min;
        Max = max;
    }

    public abstract TValue GetRandom();
}

[Serializable]
public class RangeFloat : Range<float>
{
    public RangeFloat()
    {
    }

    public RangeFloat(float min, float max) : base(min, max)
    {
    }

    /// <summary>Uniform in [Min, Max], both ends included.</summary>
    public override float GetRandom() => GameRandom.Range(Min, Max);

    /// <summary>The value limited to [Min, Max] (a reversed range limits to [Max, Min]).</summary>
    public float Clamp(float value) => Min <= Max ? Math.Clamp(value, Min, Max) : Math.Clamp(value, Max, Min);
}

[Serializable]
public class RangeInt : Range<int>
{
    public RangeInt()
    {
    }

    public RangeInt(int min, int max) : base(min, max)
    {
    }

    /// <summary>Uniform in [Min, Max), Max excluded (Min when the range is empty).</summary>
    public override int GetRandom() => GameRandom.Range(Min, Max);
}

/// <summary>A range of vectors: random points in the box or on the segment between Min and Max.</summary>
[Serializable]
public abstract class RangeVector<TVector> : Range<TVector>
{
    public abstract TVector GetRandomPointOnLine();
}

[Serializable]
public class RangeVector2 : RangeVector<Vector2>
{
    public override Vector2 GetRandom()
    {
        var x = GameRandom.Range(Min.X, Max.X);
        var y = GameRandom.Range(Min.Y, Max.Y);
        return new Vector2(x, y);
    }

    public override Vector2 GetRandomPointOnLine() => Min + (Max - Min) * Math.Clamp(GameRandom.Range(0f, 1f), 0f, 1f);
}

[Serializable]
public class RangeVector3 : RangeVector<Vector3>
{
    public override Vector3 GetRandom()
    {
        var x = GameRandom.Range(Min.X, Max.X);
        var y = GameRandom.Range(Min.Y, Max.Y);
        var z = GameRandom.Range(Min.Z, Max.Z);
        return new Vector3(x, y, z);
    }

    public override Vector3 GetRandomPointOnLine() => Min + (Max - Min) * Math.Clamp(GameRandom.Range(0f, 1f), 0f, 1f);
}
