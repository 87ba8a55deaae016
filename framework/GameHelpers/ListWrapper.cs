using System.Numerics;

namespace Velmora3D;

/// <summary>A list of points that an authored record can hold, read and written by position.</summary>
[Serializable]
public sealed class ListWrapper
{
    public List<Vector3> myList = [];

    public Vector3 this[int index]
    {
        get => myList[index];
        set => myList[index] = value;
    }
}
