using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Security.Cryptography;

namespace Tarvolt.Platform;

/// <summary>
/// Which build a run log needs: the version and a hash of what the game's assemblies do, their
/// metadata and the code of every method, read from the assemblies as loaded, never from their
/// files, so ahead-of-time compiled, single-file and plain builds of the same code agree. What does
/// not change play is left out (where the build ran, the commit it was made from, the debug symbols,
/// so comments and blank lines neither, where in the file the code lies), and so is everything
/// outside the assemblies named (the window backend, the command line).
/// </summary>
public static class BuildIdentity
{
    public static string Of(params Assembly[] assemblies)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        foreach (var a in assemblies)
        {
            hash.AppendData(System.Text.Encoding.UTF8.GetBytes(a.GetName().Name ?? ""));
            AppendCode(hash, a);
        }
        string version = assemblies.Length > 0 ? assemblies[0].GetName().Version?.ToString(3) ?? "0" : "0";
        return version + "+" + Convert.ToHexStringLower(hash.GetHashAndReset().AsSpan(0, 8));
    }

    static unsafe void AppendCode(IncrementalHash hash, Assembly assembly)
    {
        if (!assembly.TryGetRawMetadata(out byte* blob, out int length))
            throw new InvalidOperationException($"the metadata of {assembly.GetName().Name} cannot be read");
        var md = new MetadataReader(blob, length);
        var block = new ReadOnlySpan<byte>(blob, length).ToArray();
        // The module's id is made from the whole file, debug symbols included.
        Blank(block, md.GetHeapMetadataOffset(HeapIndex.Guid), md.GetHeapSize(HeapIndex.Guid));
        // Where a method's code or a field's data lies moves when the file is laid out anew (ahead-of-time code, a bundle).
        BlankColumn(block, md, TableIndex.MethodDef);
        BlankColumn(block, md, TableIndex.FieldRva);
        // The informational version names the commit.
        foreach (var h in md.GetAssemblyDefinition().GetCustomAttributes())
        {
            var attribute = md.GetCustomAttribute(h);
            if (AttributeName(md, attribute) != nameof(AssemblyInformationalVersionAttribute)) continue;
            int offset = md.GetHeapMetadataOffset(HeapIndex.Blob) + MetadataTokens.GetHeapOffset(attribute.Value);
            int size = md.GetBlobReader(attribute.Value).Length;
            Blank(block, offset, size + (size < 0x80 ? 1 : size < 0x4000 ? 2 : 4));
        }
        hash.AppendData(block);

        var module = assembly.ManifestModule;
        Span<byte> empty = [0, 0, 0, 0];
        foreach (var m in md.MethodDefinitions)
        {
            if (md.GetMethodDefinition(m).RelativeVirtualAddress == 0) continue;
            var il = module.ResolveMethod(MetadataTokens.GetToken(m))?.GetMethodBody()?.GetILAsByteArray();
            hash.AppendData(il is null ? empty : il);
        }
        // Constant arrays live beside the code.
        foreach (var f in md.FieldDefinitions)
        {
            if (md.GetFieldDefinition(f).GetRelativeVirtualAddress() == 0) continue;
            var field = module.ResolveField(MetadataTokens.GetToken(f));
            if (field?.GetValue(null) is not { } boxed) continue;
            int size = Marshal.SizeOf(field.FieldType);
            // A boxed value's bytes start where a one-field box's field does.
            ref byte first = ref Unsafe.As<StrongBox<byte>>(boxed).Value;
            hash.AppendData(MemoryMarshal.CreateReadOnlySpan(ref first, size));
        }
    }

    static void Blank(byte[] block, int offset, int length)
    {
        if (offset >= 0 && length > 0 && offset + length <= block.Length) Array.Clear(block, offset, length);
    }

    /// <summary>Blanks the first column (the RVA, four bytes) of every row of a table.</summary>
    static void BlankColumn(byte[] block, MetadataReader md, TableIndex table)
    {
        int start = md.GetTableMetadataOffset(table), row = md.GetTableRowSize(table);
        for (int i = 0, n = md.GetTableRowCount(table); i < n; i++) Blank(block, start + i * row, 4);
    }

    static string? AttributeName(MetadataReader md, CustomAttribute a)
    {
        if (a.Constructor.Kind != HandleKind.MemberReference) return null;
        var parent = md.GetMemberReference((MemberReferenceHandle)a.Constructor).Parent;
        return parent.Kind == HandleKind.TypeReference ? md.GetString(md.GetTypeReference((TypeReferenceHandle)parent).Name) : null;
    }
}
