using Kelvarn.Engine;

namespace Kelvarn;

// Plain and one-path reads and writes of the single values.
public sealed partial class CSerialize
{
    public void Read(ref bool value) => m_arFile.ReadInt(ref value);

    public void Write(bool value) => m_arFile.WriteInt(value);

    public void ReadWriteValue(ref bool tValue)
    {
        if (IsLoading())
        {
            Read(ref tValue);
        }
        else
        {
            Write(tValue);
        }
    }

    public void Read(ref byte value) => m_arFile.ReadInt(ref value);

    public void Write(byte value) => m_arFile.WriteInt(value);

    public void ReadWriteValue(ref byte tValue)
    {
        if (IsLoading())
        {
            Read(ref tValue);
        }
        else
        {
            Write(tValue);
        }
    }

    public void Read(ref short value) => m_arFile.ReadInt(ref value);

    public void Write(short value) => m_arFile.WriteInt(value);

    public void ReadWriteValue(ref short tValue)
    {
        if (IsLoading())
        {
            Read(ref tValue);
        }
        else
        {
            Write(tValue);
        }
    }

    public void Read(ref ushort value) => m_arFile.ReadInt(ref value);

    public void Write(ushort value) => m_arFile.WriteInt(value);

    public void ReadWriteValue(ref ushort tValue)
    {
        if (IsLoading())
        {
            Read(ref tValue);
        }
        else
        {
            Write(tValue);
        }
    }

    public void Read(ref int value) => m_arFile.ReadInt(ref value);

    public void Write(int value) => m_arFile.WriteInt(value);

    public void ReadWriteValue(ref int tValue)
    {
        if (IsLoading())
        {
            Read(ref tValue);
        }
        else
        {
            Write(tValue);
        }
    }

    public void Read(ref uint value) => m_arFile.ReadInt(ref value);

    public void Write(uint value) => m_arFile.WriteInt(value);

    public void ReadWriteValue(ref uint tValue)
    {
        if (IsLoading())
        {
            Read(ref tValue);
        }
        else
        {
            Write(tValue);
        }
    }

    public void Read(ref long value) => m_arFile.ReadInt(ref value);

    public void Write(long value) => m_arFile.WriteInt(value);

    public void ReadWriteValue(ref long tValue)
    {
        if (IsLoading())
        {
            Read(ref tValue);
        }
        else
        {
            Write(tValue);
        }
    }

    public void Read(ref ulong value) => m_arFile.ReadInt(ref value);

    public void Write(ulong value) => m_arFile.WriteInt(value);

    public void ReadWriteValue(ref ulong tValue)
    {
        if (IsLoading())
        {
            Read(ref tValue);
        }
        else
        {
            Write(tValue);
        }
    }

    public void Read(ref float value) => m_arFile.ReadInt(ref value);

    public void Write(float value) => m_arFile.WriteInt(value);

    public void ReadWriteValue(ref float tValue)
    {
        if (IsLoading())
        {
            Read(ref tValue);
        }
        else
        {
            Write(tValue);
        }
    }

    public void Read(ref double value) => m_arFile.ReadInt(ref value);

    public void Write(double value) => m_arFile.WriteInt(value);

    public void ReadWriteValue(ref double tValue)
    {
        if (IsLoading())
        {
            Read(ref tValue);
        }
        else
        {
            Write(tValue);
        }
    }

    public void Read(ref string value) => m_arFile.ReadString(ref value);

    public void Write(string value) => m_arFile.WriteString(value);

    public void ReadWriteValue(ref string tValue)
    {
        if (IsLoading())
        {
            Read(ref tValue);
        }
        else
        {
            Write(tValue);
        }
    }

    public void Read(ref byte[]? value) => m_arFile.ReadIntArray(ref value);

    public void Write(byte[]? value) => m_arFile.WriteIntArray(value);

    public void ReadWriteValue(ref byte[]? tValue)
    {
        if (IsLoading())
        {
            Read(ref tValue);
        }
        else
        {
            Write(tValue);
        }
    }

    public void Read(ref int[]? value) => m_arFile.ReadIntArray(ref value);

    public void Write(int[]? value) => m_arFile.WriteIntArray(value);

    public void ReadWriteValue(ref int[]? tValue)
    {
        if (IsLoading())
        {
            Read(ref tValue);
        }
        else
        {
            Write(tValue);
        }
    }

    public void Read(ref uint[]? value) => m_arFile.ReadIntArray(ref value);

    public void Write(uint[]? value) => m_arFile.WriteIntArray(value);

    public void ReadWriteValue(ref uint[]? tValue)
    {
        if (IsLoading())
        {
            Read(ref tValue);
        }
        else
        {
            Write(tValue);
        }
    }

    public void Read(ref float[]? value) => m_arFile.ReadIntArray(ref value);

    public void Write(float[]? value) => m_arFile.WriteIntArray(value);

    public void ReadWriteValue(ref float[]? tValue)
    {
        if (IsLoading())
        {
            Read(ref tValue);
        }
        else
        {
            Write(tValue);
        }
    }

    public void Read(ref string[]? value) => m_arFile.ReadIntArray(ref value);

    public void Write(string[]? value) => m_arFile.WriteIntArray(value);

    public void ReadWriteValue(ref string[]? tValue)
    {
        if (IsLoading())
        {
            Read(ref tValue);
        }
        else
        {
            Write(tValue);
        }
    }

    public void Read(ref Vector3[]? value) => m_arFile.ReadIntArray(ref value);

    public void Write(Vector3[]? value) => m_arFile.WriteIntArray(value);

    public void ReadWriteValue(ref Vector3[]? tValue)
    {
        if (IsLoading())
        {
            Read(ref tValue);
        }
        else
        {
            Write(tValue);
        }
    }

    public void Read(ref Color32[]? value) => m_arFile.ReadIntArray(ref value);

    public void Write(Color32[]? value) => m_arFile.WriteIntArray(value);

    public void ReadWriteValue(ref Color32[]? tValue)
    {
        if (IsLoading())
        {
            Read(ref tValue);
        }
        else
        {
            Write(tValue);
        }
    }

    public void ReadWriteValue(ref Vector3 tValue)
    {
        if (IsLoading())
        {
            Read(ref tValue);
        }
        else
        {
            Write(tValue);
        }
    }

    public void ReadWriteValue(ref Quaternion tValue)
    {
        if (IsLoading())
        {
            Read(ref tValue);
        }
        else
        {
            Write(tValue);
        }
    }

    public void ReadWriteValue(ref Rect tValue)
    {
        if (IsLoading())
        {
            Read(ref tValue);
        }
        else
        {
            Write(tValue);
        }
    }

    public void ReadWriteValue(ref Bounds tValue)
    {
        if (IsLoading())
        {
            Read(ref tValue);
        }
        else
        {
            Write(tValue);
        }
    }

    public void ReadWriteValue(ref Color32 tValue)
    {
        if (IsLoading())
        {
            Read(ref tValue);
        }
        else
        {
            Write(tValue);
        }
    }
}
