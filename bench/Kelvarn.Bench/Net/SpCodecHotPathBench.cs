/*
 * Measures decoding, packing and unpacking with buffers prepared in advance. Setup imports the
 * schema, builds an address book from pooled objects, encodes it into mPlain and packs that into
 * mPacked; it also prepares a 4096-byte mixed batch in plain and packed form. The benchmarks read
 * these inputs and, apart from the decode, write into the shared mOut, which each of them resets
 * first. The pack and unpack results are the output position, so the work has a visible result.
 */
using BenchmarkDotNet.Attributes;
using Kelvarn;

namespace Kelvarn.Bench;

/// <summary>
/// The codec's receive-side hot paths on one small message (an address book of two persons with names, ids and
/// three phone numbers) and zero packing against unpacking of the same bytes.
/// </summary>
[MemoryDiagnoser]
public class SpCodecHotPathBench
{
    /// <summary>
    /// A star marks a list, so person and phone can hold several entries. The names here must match
    /// the keys used in Insert.
    /// </summary>
    private const string Schema = @"
.PhoneNumber {
    number 0 : string
    type 1 : integer
}
.Person {
    name 0 : string
    id 1 : integer
    email 2 : string
    phone 3 : *PhoneNumber
}
.AddressBook {
    person 0 : *Person
}
";

    private SpTypeManager mTypes = null!;
    private SpType mBookType = null!;
    private SpStream mPlain = null!;
    private SpStream mPacked = null!;
    private SpStream mOut = null!;
    private SpStream mBatchPlain = null!;
    private SpStream mBatchPacked = null!;

    [GlobalSetup]
    public void Setup()
    {
        mTypes = SpTypeManager.Import(Schema);
        mBookType = mTypes.GetType("AddressBook")!;
        var cache = SpCache.Instance();
        // The same pooled object type serves as a list through Append and as a record through
        // Insert.
        var people = cache.GetCacheSpObj(1);
        people.Append(Person(cache, "Alice", 10000, null, ("123456789", 1), ("87654321", 2)));
        people.Append(Person(cache, "Bob", 20000, "bob@example.com", ("01234567890", 3)));
        var book = cache.GetCacheSpObj(1);
        book.Insert("person", people);
        mPlain = new SpStream(1024);
        if (!mTypes.Codec.Encode(mBookType, book, mPlain))
        {
            throw new InvalidOperationException("the sample does not encode");
        }
        // The encoded bytes are already in mPlain, so the object tree is no longer needed.
        book.DestroyObj();
        mPacked = new SpStream(1024);
        SpPacker.Pack(mPlain, mPacked);
        mOut = new SpStream(1 << 16);

        // A few kilobytes of mixed zero and non-zero groups, like an encoded batch.
        var rng = new Random(7);
        var bytes = new byte[4096];
        for (var i = 0; i < bytes.Length; i++)
        {
            // About one byte in three is zero; the others run from 1 to 255, as the upper bound of
            // Next is exclusive. The fixed seed repeats the same data in each run.
            bytes[i] = rng.Next(3) == 0 ? (byte)0 : (byte)rng.Next(1, 256);
        }
        mBatchPlain = new SpStream(bytes.Length);
        mBatchPlain.Write(bytes, 0, bytes.Length);
        mBatchPacked = new SpStream(bytes.Length * 2);
        SpPacker.Pack(mBatchPlain, mBatchPacked);
    }

    /// <summary>
    /// Builds one person with a nested phone list. A null email is passed on to Insert as it is,
    /// which is the case for Alice.
    /// </summary>
    private static SpObject Person(SpCache cache, string name, int id, string? email, params (string Number, int Type)[] phones)
    {
        var person = cache.GetCacheSpObj(1);
        person.Insert("name", name);
        person.Insert("id", id);
        person.Insert("email", email);
        var list = cache.GetCacheSpObj(1);
        foreach (var (number, type) in phones)
        {
            var phone = cache.GetCacheSpObj(1);
            phone.Insert("number", number);
            phone.Insert("type", type);
            list.Append(phone);
        }
        person.Insert("phone", list);
        return person;
    }

    /// <summary>Decode of the unpacked address book, given back to the pool after.</summary>
    [Benchmark]
    public int DecodeAddressBook()
    {
        // The stream is reused by each call, so it has to be rewound before decoding.
        mPlain.Position = 0;
        var book = mTypes.Codec.Decode(mBookType, mPlain)!;
        // Read before DestroyObj, since the object must not be used once it is back in the pool.
        var n = book.Count;
        book.DestroyObj();
        return n;
    }

    [Benchmark]
    public int PackBatch()
    {
        // Without the reset, output would pile up behind the previous call's bytes and the
        // returned position would keep growing.
        mOut.Reset();
        SpPacker.Pack(mBatchPlain, mOut);
        return mOut.Position;
    }

    [Benchmark]
    public int UnpackBatch()
    {
        mOut.Reset();
        SpPacker.Unpack(mBatchPacked, mOut);
        return mOut.Position;
    }

    [Benchmark]
    public int PackAddressBook()
    {
        mOut.Reset();
        SpPacker.Pack(mPlain, mOut);
        return mOut.Position;
    }

    [Benchmark]
    public int UnpackAddressBook()
    {
        mOut.Reset();
        SpPacker.Unpack(mPacked, mOut);
        return mOut.Position;
    }
}
