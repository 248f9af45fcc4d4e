using System.Runtime.CompilerServices;

namespace Kelvarn.Client.Tests;

internal static class TestSetup
{
    /// <summary>The schema texts come from the sample sources: no built package lies beside the tests.</summary>
    [ModuleInitializer]
    internal static void UseSourceSchemas() =>
        ProtoManager.schemaLoader = new ContentProtoSchemaLoader(System.IO.Path.Combine(TestContent.Root, "proto"));
}
