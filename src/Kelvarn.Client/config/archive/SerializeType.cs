namespace Kelvarn;

/// <summary>Mode of an archive: read consumes bytes, write and append produce them.</summary>
public enum SerializeType
{
    read = 0,
    write = 1,
    append = 2,
}
