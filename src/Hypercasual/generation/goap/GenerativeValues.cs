/*
 * Holds authored values that are either fixed or drawn at random on request. GenerateValue looks
 * at Mode, takes the constant or draws from GameRandom, and stores the result; the implicit
 * conversions only read that stored result, so they give zero until GenerateValue or SetValue has
 * run. The float and int versions are structs, so generating on a copy leaves the source's stored
 * result unchanged, while references to one vector instance share it.
 */
using System.Numerics;
using Engine;

namespace GOAP;

/// <summary>A value that is either a constant or drawn between two constants.</summary>
public interface IGenerativeVariable<T>
{
    void SetValue(T value);

    T GenerateValue();

    T GetMaxValue();

    T GetMinValue();
}

/// <summary>A float that is a constant or a uniform draw between two constants (both ends included).</summary>
[Serializable]
public struct FloatGenerative : IGenerativeVariable<float>
{
    public enum DisplayMode
    {
        Constant = 0,
        RandomBetweenTwoConstants = 1,
    }

    private float value;
    public DisplayMode Mode;
    public float Constant;
    public float ConstantMax;
    public float ConstantMin;

    public FloatGenerative(float constant)
    {
        Mode = DisplayMode.Constant;
        Constant = constant;
    }

    public FloatGenerative(float min, float max)
    {
        Mode = DisplayMode.RandomBetweenTwoConstants;
        ConstantMin = min;
        ConstantMax = max;
    }

    /// <summary>
    /// Replaces only the stored result; the constant and the bounds stay as authored, so the next
    /// GenerateValue in either named mode overwrites it.
    /// </summary>
    public void SetValue(float v) => value = v;

    public float GenerateValue()
    {
        // A Mode outside the two named values matches no case, and the previously stored result is
        // returned again.
        switch (Mode)
        {
            case DisplayMode.Constant:
                value = Constant;
                break;
            case DisplayMode.RandomBetweenTwoConstants:
                value = GameRandom.Range(ConstantMin, ConstantMax);
                break;
        }
        return value;
    }

    /// <summary>
    /// Reads the authored bound without drawing, so it works before GenerateValue and ignores a
    /// number given through SetValue.
    /// </summary>
    public readonly float GetMaxValue() => Mode switch
    {
        DisplayMode.Constant => Constant,
        DisplayMode.RandomBetweenTwoConstants => ConstantMax,
        _ => 0f,
    };

    public readonly float GetMinValue() => Mode switch
    {
        DisplayMode.Constant => Constant,
        DisplayMode.RandomBetweenTwoConstants => ConstantMin,
        _ => 0f,
    };

    public static implicit operator float(FloatGenerative g) => g.value;
}

/// <summary>An integer that is a constant or a uniform draw from ConstantMin up to but excluding ConstantMax.</summary>
[Serializable]
public struct IntGenerative : IGenerativeVariable<int>
{
    public enum DisplayMode
    {
        Constant = 0,
        RandomBetweenTwoConstants = 1,
    }

    public DisplayMode Mode;
    private int value;
    public int Constant;
    public int ConstantMax;
    public int ConstantMin;

    public IntGenerative(int constant)
    {
        Mode = DisplayMode.Constant;
        Constant = constant;
    }

    /// <summary>
    /// The lower bound can be drawn and the upper one cannot: 1 and 4 give 1, 2 or 3, so a range
    /// that has to reach 4 needs 5 as its max.
    /// </summary>
    public IntGenerative(int min, int max)
    {
        Mode = DisplayMode.RandomBetweenTwoConstants;
        ConstantMin = min;
        ConstantMax = max;
    }

    public void SetValue(int v) => value = v;

    public readonly int GetValue() => value;

    public int GenerateValue()
    {
        switch (Mode)
        {
            case DisplayMode.Constant:
                value = Constant;
                break;
            case DisplayMode.RandomBetweenTwoConstants:
                value = GameRandom.Range(ConstantMin, ConstantMax);
                break;
        }
        return value;
    }

    /// <summary>
    /// In the random mode this is the excluded bound, not the largest possible draw: with 1 and 4
    /// it gives 4 while draws stop at 3.
    /// </summary>
    public readonly int GetMaxValue() => Mode switch
    {
        DisplayMode.Constant => Constant,
        DisplayMode.RandomBetweenTwoConstants => ConstantMax,
        _ => 0,
    };

    public readonly int GetMinValue() => Mode switch
    {
        DisplayMode.Constant => Constant,
        DisplayMode.RandomBetweenTwoConstants => ConstantMin,
        _ => 0,
    };

    public static implicit operator int(IntGenerative g) => g.value;
}

/// <summary>A vector that is a constant or a per-component uniform draw (x, then y, then z).</summary>
[Serializable]
public class Vector3Generative : IGenerativeVariable<Vector3>
{
    public enum DisplayMode
    {
        Constant = 0,
        RandomBetweenTwoConstants = 1,
    }

    public DisplayMode Mode;
    private Vector3 value;
    public Vector3 Constant;
    public Vector3 ConstantMax;
    public Vector3 ConstantMin;

    /// <summary>
    /// Mode stays at Constant and the vectors at zero, so an instance built this way generates the
    /// zero vector until its fields are set.
    /// </summary>
    public Vector3Generative()
    {
    }

    public Vector3Generative(Vector3 constant)
    {
        Mode = DisplayMode.Constant;
        Constant = constant;
    }

    public Vector3Generative(Vector3 min, Vector3 max)
    {
        Mode = DisplayMode.RandomBetweenTwoConstants;
        ConstantMin = min;
        ConstantMax = max;
    }

    public void SetValue(Vector3 v) => value = v;

    public Vector3 GenerateValue()
    {
        switch (Mode)
        {
            case DisplayMode.Constant:
                value = Constant;
                break;
            case DisplayMode.RandomBetweenTwoConstants:
                // Three separate draws, so the result can lie anywhere in the box between the two
                // corners, not just on the line joining them. Reordering them would give the same
                // random numbers to different components and change what a seeded sequence
                // produces.
                var x = GameRandom.Range(ConstantMin.X, ConstantMax.X);
                var y = GameRandom.Range(ConstantMin.Y, ConstantMax.Y);
                var z = GameRandom.Range(ConstantMin.Z, ConstantMax.Z);
                value = new Vector3(x, y, z);
                break;
        }
        return value;
    }

    public Vector3 GetMaxValue() => Mode switch
    {
        DisplayMode.Constant => Constant,
        DisplayMode.RandomBetweenTwoConstants => ConstantMax,
        _ => Vector3.Zero,
    };

    public Vector3 GetMinValue() => Mode switch
    {
        DisplayMode.Constant => Constant,
        DisplayMode.RandomBetweenTwoConstants => ConstantMin,
        _ => Vector3.Zero,
    };

    /// <summary>
    /// A null reference converts to the zero vector instead of failing, which looks the same as an
    /// instance that has not generated yet.
    /// </summary>
    public static implicit operator Vector3(Vector3Generative g) => g?.value ?? Vector3.Zero;
}
