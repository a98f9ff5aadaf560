namespace Pesk.Lua.Modules.Protobuf;

/// <summary>What <c>pb.option</c> sets: how values come out of decoding and what encoding leaves out.</summary>
internal sealed class PbOptions
{
    public enum Int64Form
    {
        Number,
        String,
        HexString,
    }

    public enum DefaultsForm
    {
        /// <summary>Defaults for proto3 messages, none for proto2.</summary>
        Auto,
        None,
        Copy,
        Metatable,
    }

    public bool EnumAsName { get; private set; } = true;

    public Int64Form Int64 { get; private set; } = Int64Form.Number;

    public DefaultsForm Defaults { get; private set; } = DefaultsForm.Auto;

    public bool EncodeDefaults { get; private set; }

    public bool DecodeDefaultArray { get; private set; }

    /// <summary>Applies an option by name; false for a name that is not an option.</summary>
    public bool Set(string name)
    {
        switch (name)
        {
            case "enum_as_name": EnumAsName = true; break;
            case "enum_as_value": EnumAsName = false; break;
            case "int64_as_number": Int64 = Int64Form.Number; break;
            case "int64_as_string": Int64 = Int64Form.String; break;
            case "int64_as_hexstring": Int64 = Int64Form.HexString; break;
            case "auto_default_values": Defaults = DefaultsForm.Auto; break;
            case "no_default_values": Defaults = DefaultsForm.None; break;
            case "use_default_values": Defaults = DefaultsForm.Copy; break;
            case "use_default_metatable": Defaults = DefaultsForm.Metatable; break;
            case "encode_default_values": EncodeDefaults = true; break;
            case "no_encode_default_values": EncodeDefaults = false; break;
            case "decode_default_array": DecodeDefaultArray = true; break;
            case "no_decode_default_array": DecodeDefaultArray = false; break;
            // Fields are always encoded in number order, and there are no hooks to turn off.
            case "encode_order" or "no_encode_order" or "disable_hooks": break;
            default: return false;
        }
        return true;
    }

    /// <summary>Whether decoded tables of <paramref name="type"/> get the defaults of fields they lack.</summary>
    public bool CopiesDefaults(PbMessageType type) =>
        Defaults == DefaultsForm.Copy || (Defaults == DefaultsForm.Auto && type.IsProto3);
}
