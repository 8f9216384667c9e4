using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;
using System.Security.Cryptography;

namespace Tarvolt.Platform;

/// <summary>
/// Which build a run log needs: the version and a hash of what the game's assemblies do, their
/// metadata and the code of every method. What does not change play is left out (where the build
/// ran, the commit it was made from, the debug symbols, so comments and blank lines neither), and
/// so is everything outside the assemblies named (the window backend, the command line).
/// </summary>
public static class BuildIdentity
{
    public static string Of(params Assembly[] assemblies)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        foreach (var a in assemblies)
        {
            hash.AppendData(System.Text.Encoding.UTF8.GetBytes(a.GetName().Name ?? ""));
            if (string.IsNullOrEmpty(a.Location) || !File.Exists(a.Location))
                hash.AppendData(a.ManifestModule.ModuleVersionId.ToByteArray());
            else
                AppendCode(hash, a.Location);
        }
        string version = assemblies.Length > 0 ? assemblies[0].GetName().Version?.ToString(3) ?? "0" : "0";
        return version + "+" + Convert.ToHexStringLower(hash.GetHashAndReset().AsSpan(0, 8));
    }

    static void AppendCode(IncrementalHash hash, string path)
    {
        using var pe = new PEReader(File.OpenRead(path));
        var md = pe.GetMetadataReader();
        var block = pe.GetMetadata().GetContent().ToArray();
        // The module's id is made from the whole file, debug symbols included.
        Blank(block, md.GetHeapMetadataOffset(HeapIndex.Guid), md.GetHeapSize(HeapIndex.Guid));
        // The informational version names the commit.
        foreach (var h in md.GetAssemblyDefinition().GetCustomAttributes())
        {
            var attribute = md.GetCustomAttribute(h);
            if (AttributeName(md, attribute) != nameof(AssemblyInformationalVersionAttribute)) continue;
            int offset = md.GetHeapMetadataOffset(HeapIndex.Blob) + MetadataTokens.GetHeapOffset(attribute.Value);
            int length = md.GetBlobReader(attribute.Value).Length;
            Blank(block, offset, length + (length < 0x80 ? 1 : length < 0x4000 ? 2 : 4));
        }
        hash.AppendData(block);
        // The methods' code lies in one run before the metadata (as the compiler lays it out): read at once.
        int first = int.MaxValue;
        foreach (var m in md.MethodDefinitions)
        {
            int rva = md.GetMethodDefinition(m).RelativeVirtualAddress;
            if (rva != 0) first = Math.Min(first, rva);
        }
        int metadata = pe.PEHeaders.CorHeader!.MetadataDirectory.RelativeVirtualAddress;
        if (first < metadata && pe.GetSectionData(first) is var code && code.Length >= metadata - first)
            hash.AppendData(code.GetContent(0, metadata - first).AsSpan());
        else
        {
            foreach (var m in md.MethodDefinitions)
            {
                int rva = md.GetMethodDefinition(m).RelativeVirtualAddress;
                if (rva != 0) hash.AppendData(pe.GetMethodBody(rva).GetILContent().AsSpan());
            }
        }
        // Constant arrays live beside the code.
        foreach (var f in md.FieldDefinitions)
        {
            var field = md.GetFieldDefinition(f);
            int rva = field.GetRelativeVirtualAddress();
            if (rva == 0) continue;
            int size = DataSize(md, field);
            var data = pe.GetSectionData(rva);
            if (size > 0 && size <= data.Length) hash.AppendData(data.GetContent(0, size).AsSpan());
        }
    }

    static void Blank(byte[] block, int offset, int length)
    {
        if (offset >= 0 && length > 0 && offset + length <= block.Length) Array.Clear(block, offset, length);
    }

    static string? AttributeName(MetadataReader md, CustomAttribute a)
    {
        if (a.Constructor.Kind != HandleKind.MemberReference) return null;
        var parent = md.GetMemberReference((MemberReferenceHandle)a.Constructor).Parent;
        return parent.Kind == HandleKind.TypeReference ? md.GetString(md.GetTypeReference((TypeReferenceHandle)parent).Name) : null;
    }

    /// <summary>The bytes behind a field with data: its type's size (a primitive, or a struct of fixed layout).</summary>
    static int DataSize(MetadataReader md, FieldDefinition field)
    {
        var sig = md.GetBlobReader(field.Signature);
        if (sig.ReadSignatureHeader().Kind != SignatureKind.Field) return 0;
        var code = sig.ReadSignatureTypeCode();
        switch (code)
        {
            case SignatureTypeCode.Boolean or SignatureTypeCode.SByte or SignatureTypeCode.Byte: return 1;
            case SignatureTypeCode.Char or SignatureTypeCode.Int16 or SignatureTypeCode.UInt16: return 2;
            case SignatureTypeCode.Int32 or SignatureTypeCode.UInt32 or SignatureTypeCode.Single: return 4;
            case SignatureTypeCode.Int64 or SignatureTypeCode.UInt64 or SignatureTypeCode.Double: return 8;
        }
        if (code != SignatureTypeCode.TypeHandle) return 0;
        var type = sig.ReadTypeHandle();
        if (type.Kind != HandleKind.TypeDefinition) return 0;
        return md.GetTypeDefinition((TypeDefinitionHandle)type).GetLayout().Size;
    }
}
