namespace Ostrel.Util;

/// <summary>A data asset holding one array.</summary>
public class ArrayAsset<T> : Platform.ScriptableObject
{
    public T[] indexArray = [];

    public virtual int Length => indexArray.Length;

    public virtual T GetValue(int index) => indexArray[index];
}
