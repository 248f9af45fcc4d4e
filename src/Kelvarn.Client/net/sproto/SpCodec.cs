/*
 * Turns tables of named values into length-prefixed binary records and back, driven by the field
 * list and tags of a type. Both directions are recursive: a record is a header of slots followed
 * by the data of fields that did not fit in a slot, and a nested record sits inside such a data
 * part, one depth further down. Encode and Decode set the stream that the private methods work on,
 * then clear it and their per-depth scratch lists on the way out, even after a failure. The caller
 * owns a decoded root and returns it with DestroyObj.
 */
using System.Text;

namespace Kelvarn;

/// <summary>
/// Encoder and decoder of the sproto wire format: a 16-bit slot count, 16-bit field slots (inline
/// values and tag skips), then one data part (32-bit length and bytes) per slot of value 0.
/// One codec serves one encode or decode at a time (main thread).
/// </summary>
public class SpCodec
{
    /// <summary>Nesting depth (1 at the top) beyond which an encode or decode fails.</summary>
    public const int MAX_DEPTH = 32;

    // Tag lists are made on first use per depth; deeper than this is unusual and worth a warning.
    private const int WARN_DEPTH = 5;

    private SpStream? mStream;
    private readonly SpTypeManager mTypeManager;
    /// <summary>
    /// Indexed by depth, which starts at 1, so entry 0 stays empty. Each depth needs its own list
    /// because DecodeFields is still looping over its tags while a nested record fills the list one
    /// level down; a shared list would change under the loop and make it throw.
    /// </summary>
    private readonly List<int>?[] mCacheTags = new List<int>?[MAX_DEPTH + 1];
    private readonly List<(SpObject Value, SpField Field)>?[] mCacheParts = new List<(SpObject, SpField)>?[MAX_DEPTH + 1];
    private int mLayer;
    /// <summary>
    /// Set when a decode passes MAX_DEPTH. It lets DecodeValue tell that case, which fails the
    /// whole message, from an ordinary bad nested struct, which only reads as absent.
    /// </summary>
    private bool mTooDeep;

    public SpCodec(SpTypeManager typeManager)
    {
        mTypeManager = typeManager;
    }

    /// <summary>Decoded strings stay their bytes (for scripts, whose strings are bytes) instead of UTF-8 text.</summary>
    public bool StringsAsBytes { get; set; }

    /// <summary>Encodes <paramref name="value"/> as <paramref name="type"/> at the stream's position; false on failure or overflow.</summary>
    public bool Encode(SpType? type, SpObject? value, SpStream? stream)
    {
        if (type == null || value == null || stream == null)
        {
            return false;
        }
        mStream = stream;
        bool ok;
        try
        {
            ok = EncodeInternal(type, value, 1);
        }
        finally
        {
            mStream = null;
            // A failed encode returns with its lists still filled. Clearing every depth here stops
            // the codec from holding on to the caller's values, which may go back to the pool once
            // the message is done with.
            for (int i = 0; i < mCacheParts.Length; i++)
            {
                mCacheParts[i]?.Clear();
            }
        }
        // Overflow is tested once, here, so a true from EncodeInternal alone does not mean that
        // the message fitted. The stream is not rewound on failure, so a false result can leave
        // part of a record in it.
        return ok && !stream.IsOverflow();
    }

    /// <summary>
    /// An unknown type name gives null, just as malformed bytes do, so the result alone does not
    /// tell the two apart.
    /// </summary>
    public SpObject? Decode(string typeName, SpStream stream)
    {
        var type = mTypeManager.GetType(typeName);
        return type == null ? null : Decode(type, stream);
    }

    /// <summary>The decoded table (a pooled receive table) or null when the bytes do not decode as <paramref name="type"/>.</summary>
    public SpObject? Decode(SpType? type, SpStream? stream)
    {
        if (type == null || stream == null)
        {
            return null;
        }
        mStream = stream;
        mLayer = 1;
        // Must be reset for each message: a true left over from an earlier one would turn a nested
        // struct that merely reads as absent into a failure.
        mTooDeep = false;
        try
        {
            return DecodeInternal(type, 1);
        }
        catch (SpStreamException)
        {
            // Every read is checked beforehand; this only guards against a missed case.
            return null;
        }
        finally
        {
            mStream = null;
            mLayer = 0;
            for (int i = 0; i < mCacheTags.Length; i++)
            {
                mCacheTags[i]?.Clear();
            }
        }
    }

    /// <summary>
    /// Decides whether a field is written at all. A mismatch makes EncodeInternal skip the field,
    /// so the receiver sees it as absent and the encode still succeeds. For an array only the table
    /// itself is checked here; its elements are checked in EncodeDataPart, where a wrong one fails
    /// the encode. A field without a type never matches, which is why EncodeDataPart can rely on
    /// field.Type being set.
    /// </summary>
    private bool IsTypeMatch(SpField field, SpObject value)
    {
        var type = field.Type;
        if (type == null)
        {
            return false;
        }
        if (field.IsTable)
        {
            return value.IsTable();
        }
        if (type == mTypeManager.String)
        {
            return value.IsString();
        }
        if (type == mTypeManager.Boolean)
        {
            return value.IsBoolean();
        }
        if (type == mTypeManager.Integer)
        {
            return value.IsInt() || value.IsLong();
        }
        if (type == mTypeManager.Double)
        {
            return value.IsDouble();
        }
        return value.IsTable();
    }

    /// <summary>
    /// Writes one record at the stream's position: a placeholder for the slot count, the slots,
    /// then the queued data parts. Built-in types are refused because only a struct type can form a
    /// record.
    /// </summary>
    private bool EncodeInternal(SpType type, SpObject value, int depth)
    {
        var stream = mStream!;
        if (mTypeManager.IsBuildinType(type) || depth > MAX_DEPTH)
        {
            return false;
        }
        var table = value.AsTable();
        if (table == null)
        {
            return false;
        }
        var parts = mCacheParts[depth] ??= new List<(SpObject, SpField)>();
        parts.Clear();
        int headerPos = stream.Position;
        // Holds the place of the slot count, which is known only after the loop because absent
        // fields take no slot and gaps in the tags add one.
        stream.Write((short)0);
        int last = -1;
        int slots = 0;
        foreach (var field in type.mFieldList)
        {
            if (!table.TryGetValue(field.Name, out var child) || child == null || !IsTypeMatch(field, child))
            {
                continue;
            }
            int tag = field.Tag;
            // Tags must rise strictly along mFieldList, since a slot carries no tag of its own and
            // a skip can only move forward.
            if (tag <= last)
            {
                return false;
            }
            // A gap becomes one odd slot. With last = 0 and tag = 3 it writes 3 * 2 - 3 = 3; the
            // decoder, already at tag 1 after slot 0, adds (3 + 1) / 2 = 2 and lands on 3. A first
            // field with tag 0 needs no skip because last starts at -1.
            if (tag - last > 1)
            {
                stream.Write((ushort)((tag - last) * 2 - 3));
                slots++;
            }
            // Inline values are even and never 0, as odd means a skip and 0 means a data part.
            // False is 2 and true is 4, which the decoder's v / 2 - 1 turns back into 0 and 1.
            if (!field.IsTable && field.Type == mTypeManager.Boolean)
            {
                stream.Write((ushort)(child.AsBoolean() ? 4 : 2));
            }
            else if (!field.IsTable && field.Type == mTypeManager.Integer && child.IsInt() && child.AsInt() >= 0 && child.AsInt() <= 32766)
            {
                // The range 0 to 32766 maps to 2 to 65534, the largest even 16-bit value. Negative
                // and larger ints go to a data part, and so does a long of whatever size.
                stream.Write((ushort)((child.AsInt() + 1) * 2));
            }
            else
            {
                stream.Write((ushort)0);
                // The data has to wait until every slot is written. Parts carry no tag, so the
                // decoder pairs them with the zero slots purely by order, and this list keeps that
                // order.
                parts.Add((child, field));
            }
            slots++;
            last = tag;
        }
        foreach (var (child, field) in parts)
        {
            if (!EncodeDataPart(child, field, depth))
            {
                return false;
            }
        }
        parts.Clear();
        PatchInt16(stream, headerPos, slots);
        return true;
    }

    /// <summary>
    /// Writes the length and bytes for one zero slot. The length does not count its own four bytes.
    /// </summary>
    private bool EncodeDataPart(SpObject value, SpField field, int depth)
    {
        var stream = mStream!;
        var type = field.Type!;
        if (!field.IsTable)
        {
            if (type == mTypeManager.String)
            {
                WriteString(stream, value);
                return true;
            }
            if (type == mTypeManager.Integer)
            {
                // The width follows the kind of the value, not its size: a long holding 5 still
                // takes 8 bytes and is decoded as a long.
                if (value.IsLong())
                {
                    stream.Write(8);
                    stream.Write(value.AsLong());
                }
                else
                {
                    stream.Write(4);
                    stream.Write(value.AsInt());
                }
                return true;
            }
            if (type == mTypeManager.Double || type == mTypeManager.Boolean)
            {
                return false;
            }
            return EncodeStructPart(type, value, depth + 1);
        }

        // Only the values are written, in the order Values gives them. Keys are lost, and the
        // decoder numbers the elements from 0.
        var elements = value.AsTable()!;
        int lengthPos = stream.Position;
        stream.Write(0);
        int start = stream.Position;
        if (type == mTypeManager.Integer)
        {
            // One width byte serves the whole array, so a single long widens all elements to 8
            // bytes. An int 1 and a long 2 give a length of 1 + 2 * 8 = 17. An empty integer array
            // still writes its width byte, so it decodes as an empty table, while an empty array
            // of booleans, strings or structs has length 0 and decodes as absent.
            byte width = 4;
            foreach (var e in elements.Values)
            {
                if (e == null || !(e.IsInt() || e.IsLong()))
                {
                    return false;
                }
                if (e.IsLong())
                {
                    width = 8;
                }
            }
            stream.Write(width);
            foreach (var e in elements.Values)
            {
                if (width == 8)
                {
                    stream.Write(e!.AsLong());
                }
                else
                {
                    stream.Write(e!.AsInt());
                }
            }
        }
        else if (type == mTypeManager.Boolean)
        {
            foreach (var e in elements.Values)
            {
                if (e == null || !e.IsBoolean())
                {
                    return false;
                }
                stream.Write((byte)(e.AsBoolean() ? 1 : 0));
            }
        }
        else if (type == mTypeManager.String)
        {
            foreach (var e in elements.Values)
            {
                if (e == null || !e.IsString())
                {
                    return false;
                }
                WriteString(stream, e);
            }
        }
        else if (type == mTypeManager.Double)
        {
            return false;
        }
        else
        {
            // Each struct element has its own length in front, inside the length of the whole
            // array, so the decoder can find where the next element starts.
            foreach (var e in elements.Values)
            {
                if (e == null || !e.IsTable() || !EncodeStructPart(type, e, depth + 1))
                {
                    return false;
                }
            }
        }
        PatchInt32(stream, lengthPos, stream.Position - start);
        return true;
    }

    private bool EncodeStructPart(SpType type, SpObject value, int depth)
    {
        var stream = mStream!;
        int lengthPos = stream.Position;
        stream.Write(0);
        int start = stream.Position;
        if (!EncodeInternal(type, value, depth))
        {
            return false;
        }
        PatchInt32(stream, lengthPos, stream.Position - start);
        return true;
    }

    private object ReadString(SpStream stream, int n) => StringsAsBytes ? stream.ReadBytes(n) : stream.ReadUTF8String(n);

    private static void WriteString(SpStream stream, SpObject value)
    {
        if (value.Value is byte[] bytes)
        {
            stream.Write(bytes.Length);
            // The copy is made only when it fits, but the position moves on either way. The test
            // for a negative position keeps AsSpan from throwing.
            if (stream.CanWrite(bytes.Length) && stream.Position >= 0)
            {
                bytes.CopyTo(stream.Buffer.AsSpan(stream.Position));
            }
            stream.PositionAdd(bytes.Length);
            return;
        }
        WriteString(stream, value.AsString()!);
    }

    private static void WriteString(SpStream stream, string s)
    {
        // The prefix counts UTF-8 bytes, not characters: "é" is one character but writes a length
        // of 2.
        int n = Encoding.UTF8.GetByteCount(s);
        stream.Write(n);
        if (stream.CanWrite(n) && stream.Position >= 0)
        {
            Encoding.UTF8.GetBytes(s, stream.Buffer.AsSpan(stream.Position, n));
        }
        stream.PositionAdd(n);
    }

    /// <summary>
    /// Goes back to fill in a count, then returns to the end so that writing carries on there.
    /// DecodeFields reads this count as signed and refuses a negative one, so a record can use at
    /// most 32767 slots.
    /// </summary>
    private static void PatchInt16(SpStream stream, int pos, int value)
    {
        int end = stream.Position;
        stream.Position = pos;
        stream.Write((ushort)value);
        stream.Position = end;
    }

    private static void PatchInt32(SpStream stream, int pos, int value)
    {
        int end = stream.Position;
        stream.Position = pos;
        stream.Write(value);
        stream.Position = end;
    }

    private List<int> GetCacheTagList(int depth, SpType type)
    {
        var list = mCacheTags[depth];
        if (list == null)
        {
            // Reached only when the list for this depth is first made, so one codec warns once per
            // depth from 6 on, not for each message.
            if (depth > WARN_DEPTH)
            {
                LogHelper.Warning("sproto nest too long:" + type.Name);
            }
            list = new List<int>();
            mCacheTags[depth] = list;
        }
        return list;
    }

    /// <summary>
    /// Takes a pooled table, fills it, and on failure gives it back together with the children
    /// already inserted, so callers get either a whole record or null with nothing to release.
    /// </summary>
    private SpObject? DecodeInternal(SpType type, int depth)
    {
        var stream = mStream!;
        if (mTypeManager.IsBuildinType(type))
        {
            return null;
        }
        if (depth > MAX_DEPTH)
        {
            mTooDeep = true;
            return null;
        }
        var tags = GetCacheTagList(depth, type);
        tags.Clear();
        var obj = SpCache.Instance().GetCacheSpObj(2);
        bool ok = DecodeFields(type, depth, obj, tags, stream);
        tags.Clear();
        if (!ok)
        {
            obj.DestroyObj();
            return null;
        }
        return obj;
    }

    /// <summary>
    /// Runs in two passes: the first reads all slots, inserting inline values and noting the tags
    /// of zero slots, and the second reads one data part per noted tag. A count of 0 gives an empty
    /// table.
    /// </summary>
    private bool DecodeFields(SpType type, int depth, SpObject obj, List<int> tags, SpStream stream)
    {
        if (stream.Remaining < 2)
        {
            return false;
        }
        int n = stream.ReadInt16();
        if (n < 0 || stream.Remaining < n * 2)
        {
            return false;
        }
        int tag = 0;
        for (int i = 0; i < n; i++)
        {
            int v = stream.ReadUInt16();
            if ((v & 1) != 0)
            {
                // Moves over absent tags without using one up: 1 skips one tag and 3 skips two.
                tag += (v + 1) / 2;
                continue;
            }
            if (v == 0)
            {
                tags.Add(tag);
                tag++;
                continue;
            }
            var field = type.GetFieldByTag(tag);
            // A tag that the type does not know fails the message instead of being passed over,
            // here and in DecodeDataPart, so a sender must not use fields that the receiver's type
            // lacks.
            if (field == null || field.IsTable)
            {
                return false;
            }
            int inline = v / 2 - 1;
            if (field.Type == mTypeManager.Integer)
            {
                obj.Insert(field.Name, inline);
            }
            else if (field.Type == mTypeManager.Boolean)
            {
                obj.Insert(field.Name, inline != 0);
            }
            else
            {
                return false;
            }
            tag++;
        }
        foreach (int t in tags)
        {
            if (!DecodeDataPart(type, t, obj, depth))
            {
                return false;
            }
        }
        return true;
    }

    private bool DecodeDataPart(SpType type, int tag, SpObject obj, int depth)
    {
        var stream = mStream!;
        var field = type.GetFieldByTag(tag);
        if (field == null || stream.Remaining < 4)
        {
            return false;
        }
        int length = stream.ReadInt32();
        // Checked before anything is read, so the readers below can take up to length bytes
        // without running off the stream.
        if (length < 0 || length > stream.Remaining)
        {
            return false;
        }
        int end = stream.Position + length;
        bool ok = field.IsTable ? DecodeArray(field, length, obj, depth) : DecodeValue(field, length, obj, depth);
        // A part may hold more than its value needs, but a value that read past its part is malformed.
        ok = ok && stream.Position <= end;
        // The next part starts at end whatever was read. This skips spare bytes and also brings
        // the stream back in step after a nested struct that failed halfway.
        stream.Position = end;
        return ok;
    }

    private bool DecodeValue(SpField field, int length, SpObject obj, int depth)
    {
        var stream = mStream!;
        var type = field.Type;
        if (type == null)
        {
            return true;
        }
        // The wire width decides the kind stored: 8 bytes give a long, while 4 bytes and inline
        // slots give an int. Code reading the field has to accept both.
        if (type == mTypeManager.Integer)
        {
            if (length == 8)
            {
                obj.Insert(field.Name, stream.ReadInt64());
                return true;
            }
            if (length == 4)
            {
                obj.Insert(field.Name, stream.ReadInt32());
                return true;
            }
            return false;
        }
        if (type == mTypeManager.String)
        {
            // KeepBytes wins over StringsAsBytes, and applies to single strings only; strings in
            // arrays always go through ReadString.
            if (field.KeepBytes)
            {
                obj[field.Name] = SpCache.Instance().GetPooledBytesSpObj(stream.ReadSpan(length));
            }
            else
            {
                obj.Insert(field.Name, ReadString(stream, length));
            }
            return true;
        }
        if (type == mTypeManager.Double)
        {
            // This guards the read against the end of the stream only. If the part itself is
            // shorter than 8 bytes, DecodeDataPart finds the position past its end and fails.
            if (stream.Remaining < 8)
            {
                return false;
            }
            obj.Insert(field.Name, stream.ReadDouble());
            return true;
        }
        if (type == mTypeManager.Boolean)
        {
            return false;
        }
        mLayer = depth + 1;
        var child = DecodeInternal(type, depth + 1);
        mLayer = depth;
        if (child != null)
        {
            obj.Insert(field.Name, child);
            return true;
        }
        // A nested struct that does not decode reads as absent, unless the message is too deep.
        return !mTooDeep;
    }

    /// <summary>
    /// An array with length 0 inserts nothing, so the field is absent rather than an empty table.
    /// Until Insert the array belongs to this method, which must return it to the pool if filling
    /// fails.
    /// </summary>
    private bool DecodeArray(SpField field, int length, SpObject obj, int depth)
    {
        var stream = mStream!;
        var type = field.Type;
        if (type == null || length == 0)
        {
            return true;
        }
        var array = SpCache.Instance().GetCacheArrayObj();
        bool ok = FillArray(field, type, length, array, depth, stream);
        if (!ok)
        {
            array.DestroyObj();
            return false;
        }
        obj.Insert(field.Name, array);
        return true;
    }

    private bool FillArray(SpField field, SpType type, int length, SpObject array, int depth, SpStream stream)
    {
        if (type == mTypeManager.Integer)
        {
            int width = stream.ReadByte();
            if (width == 0)
            {
                return true;
            }
            if (width != 4 && width != 8)
            {
                return false;
            }
            // The width byte is taken off first. A length of 10 with width 4 gives 9 / 4 = 2
            // elements, and DecodeDataPart steps over the odd byte left.
            int count = (length - 1) / width;
            for (int i = 0; i < count; i++)
            {
                if (width == 8)
                {
                    array.Insert(i, stream.ReadInt64());
                }
                else
                {
                    array.Insert(i, stream.ReadInt32());
                }
            }
            return true;
        }
        if (type == mTypeManager.Boolean)
        {
            for (int i = 0; i < length; i++)
            {
                array.Insert(i, stream.ReadByte() != 0);
            }
            return true;
        }
        if (type == mTypeManager.String)
        {
            // Counts down the bytes of the array, prefixes included: "ab" and "c" take 4 + 2 + 4 +
            // 1 = 11. Checking c against left keeps a string from reaching into the next part.
            int left = length;
            int index = 0;
            while (left > 0)
            {
                if (left < 4)
                {
                    return false;
                }
                int c = stream.ReadInt32();
                left -= 4;
                if (c < 0 || c > left)
                {
                    return false;
                }
                array.Insert(index++, ReadString(stream, c));
                left -= c;
            }
            return true;
        }
        if (type == mTypeManager.Double)
        {
            int width = stream.ReadByte();
            if (width == 0)
            {
                return true;
            }
            if (width != 8)
            {
                return false;
            }
            int count = (length - 1) / 8;
            for (int i = 0; i < count; i++)
            {
                array.Insert(i, stream.ReadDouble());
            }
            return true;
        }
        int remaining = length;
        int element = 0;
        while (remaining > 0)
        {
            if (remaining < 4)
            {
                return false;
            }
            int c = stream.ReadInt32();
            remaining -= 4;
            if (c < 0 || c > remaining)
            {
                return false;
            }
            int elementEnd = stream.Position + c;
            mLayer = depth + 1;
            var child = DecodeInternal(type, depth + 1);
            mLayer = depth;
            // Noted before the position is moved, since the move would hide a read past the
            // element. Reading less than the element holds is accepted. A rejected child is not
            // yet in the array, so returning the array would not release it and it has to be
            // returned on its own.
            bool inside = stream.Position <= elementEnd;
            stream.Position = elementEnd;
            remaining -= c;
            if (child == null || !inside)
            {
                // An element that does not decode, or read fields past its declared size, fails the whole
                // message, as any malformed field does.
                child?.DestroyObj();
                return false;
            }
            if (field.KeyName != null)
            {
                LogHelper.Warning("sproto error: " + field.KeyName);
                child.DestroyObj();
            }
            else
            {
                array.Insert(element, child);
            }
            element++;
        }
        return true;
    }
}
