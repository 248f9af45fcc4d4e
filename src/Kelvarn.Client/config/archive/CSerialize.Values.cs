/*
 * Moves single values and simple arrays between the caller's variables and the archive's stream.
 * For most types, Read fills a variable from m_arFile, Write hands a value to it, and
 * ReadWriteValue picks one of the two by the archive's mode, so one routine can serve for both
 * loading and saving. The calls pass no field name, only the value, so loading must make the same
 * calls with the same types in the same order as saving did.
 */
using Kelvarn.Engine;

namespace Kelvarn;

// Plain and one-path reads and writes of the single values.
public sealed partial class CSerialize
{
    /// <summary>
    /// A delegate of its own because Action can't take a ref parameter, and a reader must be able
    /// to assign the caller's variable. The archive is passed in because a static lambda can't
    /// capture this.
    /// </summary>
    private delegate void ValueReader<T>(CSerialize archive, ref T value);

    // The one mode switch of every value kind: a read archive fills the value, a write archive appends it.
    // Readers and writers are static lambdas, so a call allocates nothing.
    private void ReadWrite<T>(ref T value, ValueReader<T> read, Action<CSerialize, T> write)
    {
        // Only read mode counts as loading; write and append archives both take the other branch.
        // The mode is checked on each call, so an archive that has been closed, which sets its
        // mode to read, reads from then on.
        if (IsLoading())
        {
            read(this, ref value);
        }
        else
        {
            // The value goes by value here, so saving can't replace the caller's variable.
            write(this, value);
        }
    }

    /// <summary>
    /// ReadInt is the stream call for each single number type here, and for bool too. The type of
    /// the ref argument is all that tells the stream what to read.
    /// </summary>
    public void Read(ref bool value) => m_arFile.ReadInt(ref value);

    public void Write(bool value) => m_arFile.WriteInt(value);

    /// <summary>
    /// The ref argument must be assigned before the call even when loading, and a property can't be
    /// passed: copy it to a local, call this, then store the local back.
    /// </summary>
    public void ReadWriteValue(ref bool tValue) => ReadWrite(ref tValue, static (CSerialize a, ref bool v) => a.Read(ref v), static (a, v) => a.Write(v));

    public void Read(ref byte value) => m_arFile.ReadInt(ref value);

    /// <summary>
    /// The overload is chosen by the argument's static type: Write(1) takes the int overload, so a
    /// value that will be read as a byte needs a cast, Write((byte)1).
    /// </summary>
    public void Write(byte value) => m_arFile.WriteInt(value);

    public void ReadWriteValue(ref byte tValue) => ReadWrite(ref tValue, static (CSerialize a, ref byte v) => a.Read(ref v), static (a, v) => a.Write(v));

    public void Read(ref short value) => m_arFile.ReadInt(ref value);

    public void Write(short value) => m_arFile.WriteInt(value);

    public void ReadWriteValue(ref short tValue) => ReadWrite(ref tValue, static (CSerialize a, ref short v) => a.Read(ref v), static (a, v) => a.Write(v));

    public void Read(ref ushort value) => m_arFile.ReadInt(ref value);

    public void Write(ushort value) => m_arFile.WriteInt(value);

    public void ReadWriteValue(ref ushort tValue) => ReadWrite(ref tValue, static (CSerialize a, ref ushort v) => a.Read(ref v), static (a, v) => a.Write(v));

    public void Read(ref int value) => m_arFile.ReadInt(ref value);

    public void Write(int value) => m_arFile.WriteInt(value);

    public void ReadWriteValue(ref int tValue) => ReadWrite(ref tValue, static (CSerialize a, ref int v) => a.Read(ref v), static (a, v) => a.Write(v));

    public void Read(ref uint value) => m_arFile.ReadInt(ref value);

    public void Write(uint value) => m_arFile.WriteInt(value);

    public void ReadWriteValue(ref uint tValue) => ReadWrite(ref tValue, static (CSerialize a, ref uint v) => a.Read(ref v), static (a, v) => a.Write(v));

    public void Read(ref long value) => m_arFile.ReadInt(ref value);

    public void Write(long value) => m_arFile.WriteInt(value);

    public void ReadWriteValue(ref long tValue) => ReadWrite(ref tValue, static (CSerialize a, ref long v) => a.Read(ref v), static (a, v) => a.Write(v));

    public void Read(ref ulong value) => m_arFile.ReadInt(ref value);

    public void Write(ulong value) => m_arFile.WriteInt(value);

    public void ReadWriteValue(ref ulong tValue) => ReadWrite(ref tValue, static (CSerialize a, ref ulong v) => a.Read(ref v), static (a, v) => a.Write(v));

    /// <summary>
    /// Floating-point values go through ReadInt and WriteInt as well; despite those names, no
    /// conversion to an integer is made here.
    /// </summary>
    public void Read(ref float value) => m_arFile.ReadInt(ref value);

    public void Write(float value) => m_arFile.WriteInt(value);

    public void ReadWriteValue(ref float tValue) => ReadWrite(ref tValue, static (CSerialize a, ref float v) => a.Read(ref v), static (a, v) => a.Write(v));

    public void Read(ref double value) => m_arFile.ReadInt(ref value);

    public void Write(double value) => m_arFile.WriteInt(value);

    public void ReadWriteValue(ref double tValue) => ReadWrite(ref tValue, static (CSerialize a, ref double v) => a.Read(ref v), static (a, v) => a.Write(v));

    /// <summary>
    /// Strings use their own pair of stream calls, so a text must not be read back with a number
    /// overload.
    /// </summary>
    public void Read(ref string value) => m_arFile.ReadString(ref value);

    public void Write(string value) => m_arFile.WriteString(value);

    public void ReadWriteValue(ref string tValue) => ReadWrite(ref tValue, static (CSerialize a, ref string v) => a.Read(ref v), static (a, v) => a.Write(v));

    /// <summary>
    /// Arrays pass by ref, so the stream can put another array, or null, in the caller's variable.
    /// Callers should check for null after loading.
    /// </summary>
    public void Read(ref byte[]? value) => m_arFile.ReadIntArray(ref value);

    public void Write(byte[]? value) => m_arFile.WriteIntArray(value);

    public void ReadWriteValue(ref byte[]? tValue) => ReadWrite(ref tValue, static (CSerialize a, ref byte[]? v) => a.Read(ref v), static (a, v) => a.Write(v));

    public void Read(ref int[]? value) => m_arFile.ReadIntArray(ref value);

    public void Write(int[]? value) => m_arFile.WriteIntArray(value);

    public void ReadWriteValue(ref int[]? tValue) => ReadWrite(ref tValue, static (CSerialize a, ref int[]? v) => a.Read(ref v), static (a, v) => a.Write(v));

    public void Read(ref uint[]? value) => m_arFile.ReadIntArray(ref value);

    public void Write(uint[]? value) => m_arFile.WriteIntArray(value);

    public void ReadWriteValue(ref uint[]? tValue) => ReadWrite(ref tValue, static (CSerialize a, ref uint[]? v) => a.Read(ref v), static (a, v) => a.Write(v));

    public void Read(ref float[]? value) => m_arFile.ReadIntArray(ref value);

    public void Write(float[]? value) => m_arFile.WriteIntArray(value);

    public void ReadWriteValue(ref float[]? tValue) => ReadWrite(ref tValue, static (CSerialize a, ref float[]? v) => a.Read(ref v), static (a, v) => a.Write(v));

    /// <summary>
    /// String arrays share the ReadIntArray and WriteIntArray calls with the number arrays; the
    /// element type selects the handling.
    /// </summary>
    public void Read(ref string[]? value) => m_arFile.ReadIntArray(ref value);

    public void Write(string[]? value) => m_arFile.WriteIntArray(value);

    public void ReadWriteValue(ref string[]? tValue) => ReadWrite(ref tValue, static (CSerialize a, ref string[]? v) => a.Read(ref v), static (a, v) => a.Write(v));

    public void Read(ref Vector3[]? value) => m_arFile.ReadIntArray(ref value);

    public void Write(Vector3[]? value) => m_arFile.WriteIntArray(value);

    public void ReadWriteValue(ref Vector3[]? tValue) => ReadWrite(ref tValue, static (CSerialize a, ref Vector3[]? v) => a.Read(ref v), static (a, v) => a.Write(v));

    public void Read(ref Color32[]? value) => m_arFile.ReadIntArray(ref value);

    public void Write(Color32[]? value) => m_arFile.WriteIntArray(value);

    public void ReadWriteValue(ref Color32[]? tValue) => ReadWrite(ref tValue, static (CSerialize a, ref Color32[]? v) => a.Read(ref v), static (a, v) => a.Write(v));

    /// <summary>
    /// For the engine value types from here down only the mode switch is written, and it relies on
    /// the class's Read and Write overloads for the same type. Those two must agree on what they
    /// store, or a saved value won't load back.
    /// </summary>
    public void ReadWriteValue(ref Vector3 tValue) => ReadWrite(ref tValue, static (CSerialize a, ref Vector3 v) => a.Read(ref v), static (a, v) => a.Write(v));

    public void ReadWriteValue(ref Quaternion tValue) => ReadWrite(ref tValue, static (CSerialize a, ref Quaternion v) => a.Read(ref v), static (a, v) => a.Write(v));

    public void ReadWriteValue(ref Rect tValue) => ReadWrite(ref tValue, static (CSerialize a, ref Rect v) => a.Read(ref v), static (a, v) => a.Write(v));

    public void ReadWriteValue(ref Bounds tValue) => ReadWrite(ref tValue, static (CSerialize a, ref Bounds v) => a.Read(ref v), static (a, v) => a.Write(v));

    /// <summary>
    /// Handles one colour; an array of them goes through the Color32[] overload, and the two forms
    /// aren't interchangeable between saving and loading.
    /// </summary>
    public void ReadWriteValue(ref Color32 tValue) => ReadWrite(ref tValue, static (CSerialize a, ref Color32 v) => a.Read(ref v), static (a, v) => a.Write(v));
}
