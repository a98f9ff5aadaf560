/*
 * Turns protocol-buffer bytes into Lua table fields without building message objects in between.
 * Decode points frame 0 at the caller's table and starts the library's parser, which calls back
 * into Frame.InternalMergeFrom; that loop looks up the field for a tag and stores its value, and a
 * nested message goes through the library again into the frame one level deeper. The Lua state,
 * name table index, options and scalar lists are shared by the frames of a call, so an instance
 * runs one decode at a time. Helpers must leave the Lua stack balanced, since frames address their
 * tables by absolute index.
 */
using System.Globalization;
using Google.Protobuf;
using Google.Protobuf.Collections;
using Google.Protobuf.Reflection;
using static Pesk.Lua.Native.LuaApi;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Pesk.Lua.Modules.Protobuf;

/// <summary>
/// Decodes protocol-buffer bytes straight into Lua tables: Google.Protobuf's parser reads the
/// wire (limits, nesting depth, truncation), and each message is a frame that pushes its fields
/// through the C API into the table it fills.
/// </summary>
internal sealed unsafe class PbDecoder
{
    /// <summary>
    /// The tag given to these codecs is 0 because reading does not use it: AddEntriesFrom goes by
    /// the tag the parser has just read, which also tells a packed run from single values.
    /// </summary>
    private static readonly FieldCodec<int> Int32Codec = FieldCodec.ForInt32(0);
    private static readonly FieldCodec<int> SInt32Codec = FieldCodec.ForSInt32(0);
    private static readonly FieldCodec<int> SFixed32Codec = FieldCodec.ForSFixed32(0);
    private static readonly FieldCodec<uint> UInt32Codec = FieldCodec.ForUInt32(0);
    private static readonly FieldCodec<uint> Fixed32Codec = FieldCodec.ForFixed32(0);
    private static readonly FieldCodec<long> Int64Codec = FieldCodec.ForInt64(0);
    private static readonly FieldCodec<long> SInt64Codec = FieldCodec.ForSInt64(0);
    private static readonly FieldCodec<long> SFixed64Codec = FieldCodec.ForSFixed64(0);
    private static readonly FieldCodec<ulong> UInt64Codec = FieldCodec.ForUInt64(0);
    private static readonly FieldCodec<ulong> Fixed64Codec = FieldCodec.ForFixed64(0);
    private static readonly FieldCodec<float> FloatCodec = FieldCodec.ForFloat(0);
    private static readonly FieldCodec<double> DoubleCodec = FieldCodec.ForDouble(0);
    private static readonly FieldCodec<bool> BoolCodec = FieldCodec.ForBool(0);

    private readonly PbModule _module;
    private readonly MessageParser<Frame> _parser;
    /// <summary>
    /// Frames by nesting depth, kept between calls. Siblings at one depth reuse the same frame,
    /// which works because its state is needed just until its own message ends, and children use
    /// the next depth.
    /// </summary>
    private readonly List<Frame> _frames = [];
    /// <summary>
    /// Scratch lists that carry a run from ReadScalars to AppendScalars. Nothing is read from the
    /// wire between the two calls, so a waiting run cannot be overwritten.
    /// </summary>
    private readonly RepeatedField<int> _ints = [];
    private readonly RepeatedField<uint> _uints = [];
    private readonly RepeatedField<long> _longs = [];
    private readonly RepeatedField<ulong> _ulongs = [];
    private readonly RepeatedField<float> _floats = [];
    private readonly RepeatedField<double> _doubles = [];
    private readonly RepeatedField<bool> _bools = [];
    /// <summary>
    /// The state, name table index and options of the current call, set by Decode and by the public
    /// PushDefault; the private helpers rely on them.
    /// </summary>
    private nint L;
    private int _names;
    private PbOptions _options = null!;

    public PbDecoder(PbModule module)
    {
        _module = module;
        // The factory hands the parser the existing root frame instead of a new message, so Decode
        // must have made and started frame 0 first.
        _parser = new MessageParser<Frame>(() => _frames[0]).WithDiscardUnknownFields(true);
    }

    /// <summary>
    /// Decodes <paramref name="data"/> as <paramref name="type"/> into the table at stack index
    /// <paramref name="table"/> (absolute); <paramref name="names"/> is the index of the name table.
    /// </summary>
    public void Decode(nint state, int names, PbMessageType type, ReadOnlySpan<byte> data, int table, bool fresh)
    {
        L = state;
        _names = names;
        _options = _module.Options;
        var root = FrameAt(0);
        // With fresh true the caller promises that the table holds no fields yet, which lets the
        // frame skip lookups. With false, arrays and maps already there are extended, and defaults
        // do not overwrite existing values.
        root.Start(type, table, fresh);
        _parser.ParseFrom(data);
    }

    private Frame FrameAt(int depth)
    {
        while (_frames.Count <= depth)
            _frames.Add(new Frame(this, _frames.Count));
        return _frames[depth];
    }

    private void PushName(int index) => lua_rawgeti(L, _names, index);

    private static PbException Mismatch(PbField field, PbMessageType type, WireFormat.WireType got) =>
        new($"type mismatch for field '{field.Name}' of '{type.FullName}': wire type {(int)got}, {field.TypeLabel} takes {(int)field.WireType}");

    private static PbException NotLoaded(PbField field, PbMessageType type) =>
        new($"type '{field.TypeName}' of field '{field.Name}' of '{type.FullName}' is not loaded");

    // ---- values ------------------------------------------------------------------------

    /// <summary>Pushes one value of a field read from the wire (a new table for a message).</summary>
    private void PushValue(ref ParseContext ctx, PbField field, Frame frame)
    {
        // Every case that returns leaves exactly one value on the stack for the caller to store.
        // Callers have already checked the wire type, so the reader chosen here fits the bytes.
        switch (field.Type)
        {
            case FieldType.Int32: lua_pushnumber(L, ctx.ReadInt32()); break;
            case FieldType.Sint32: lua_pushnumber(L, ctx.ReadSInt32()); break;
            case FieldType.Sfixed32: lua_pushnumber(L, ctx.ReadSFixed32()); break;
            case FieldType.Uint32: lua_pushnumber(L, ctx.ReadUInt32()); break;
            case FieldType.Fixed32: lua_pushnumber(L, ctx.ReadFixed32()); break;
            case FieldType.Int64: PushInt64(ctx.ReadInt64()); break;
            case FieldType.Sint64: PushInt64(ctx.ReadSInt64()); break;
            case FieldType.Sfixed64: PushInt64(ctx.ReadSFixed64()); break;
            case FieldType.Uint64: PushUInt64(ctx.ReadUInt64()); break;
            case FieldType.Fixed64: PushUInt64(ctx.ReadFixed64()); break;
            case FieldType.Double: lua_pushnumber(L, ctx.ReadDouble()); break;
            case FieldType.Float: lua_pushnumber(L, ctx.ReadFloat()); break;
            case FieldType.Bool: lua_pushboolean(L, ctx.ReadBool() ? 1 : 0); break;
            case FieldType.Enum: PushEnum(field, ctx.ReadEnum()); break;
            case FieldType.String or FieldType.Bytes: lua_pushbytes(L, ctx.ReadBytes().Span); break;
            default:
                var type = field.MessageType ?? throw NotLoaded(field, frame.Type);
                lua_createtable(L, 0, type.Fields.Length);
                // The child gets the next frame, so this frame's type, table and seen bits survive
                // the nested read. The child's table is new, hence fresh, and is on top of the
                // stack when the read returns.
                var inner = FrameAt(frame.Depth + 1);
                inner.Start(type, lua_gettop(L), fresh: true);
                if (field.Type == FieldType.Group)
                    ctx.ReadGroup(inner);
                else
                    ctx.ReadMessage(inner);
                break;
        }
    }

    /// <summary>
    /// Pushes a number if a signed or unsigned 32-bit integer could hold the value, or if the
    /// options ask for numbers; otherwise a string, since a double loses digits above 2^53. In the
    /// decimal form 4294967295 is pushed as a number and 4294967296 as "#4294967296".
    /// </summary>
    private void PushInt64(long v)
    {
        if (_options.Int64 == PbOptions.Int64Form.Number || v is >= int.MinValue and <= uint.MaxValue)
        {
            lua_pushnumber(L, v);
            return;
        }
        // Negating long.MinValue directly would overflow, so one is added before and again after:
        // -9223372036854775808 becomes -9223372036854775807, then 9223372036854775807, then
        // 9223372036854775808 as a ulong.
        var magnitude = v < 0 ? (ulong)-(v + 1) + 1 : (ulong)v;
        PushWide(magnitude, v < 0);
    }

    private void PushUInt64(ulong v)
    {
        if (_options.Int64 == PbOptions.Int64Form.Number || v <= uint.MaxValue)
        {
            lua_pushnumber(L, v);
            return;
        }
        PushWide(v, negative: false);
    }

    /// <summary>A 64-bit integer as the string form: "#123", "#-123", "#0x7B".</summary>
    private void PushWide(ulong magnitude, bool negative)
    {
        // The hex form shows the magnitude, not the two's complement bits, with the sign in front:
        // -2147483649 gives "#-0x80000001". PbEncoder.ParseInteger reads these forms back.
        var digits = _options.Int64 == PbOptions.Int64Form.HexString
            ? "0x" + magnitude.ToString("X", CultureInfo.InvariantCulture)
            : magnitude.ToString(CultureInfo.InvariantCulture);
        lua_pushstring(L, (negative ? "#-" : "#") + digits);
    }

    /// <summary>
    /// A value the enum has no name for is pushed as its number even when names are asked for, so
    /// it still reaches the script.
    /// </summary>
    private void PushEnum(PbField field, int value)
    {
        if (_options.EnumAsName && field.EnumType is { } e && e.NameIndexByValue.TryGetValue(value, out var name))
            PushName(name);
        else
            lua_pushnumber(L, value);
    }

    /// <summary>Pushes the default a decoded table shows for a field it did not receive.</summary>
    public void PushDefault(nint state, int names, PbField field)
    {
        L = state;
        _names = names;
        _options = _module.Options;
        PushDefault(field);
    }

    /// <summary>
    /// Pushes exactly one value, like PushValue. Enum and 64-bit defaults go through the same
    /// helpers as received values, so both take the same form in a script. A message default is an
    /// empty table.
    /// </summary>
    private void PushDefault(PbField field)
    {
        switch (field.Type)
        {
            case FieldType.Bool: lua_pushboolean(L, field.DefaultBool ? 1 : 0); break;
            case FieldType.String or FieldType.Bytes: lua_pushbytes(L, field.DefaultBytes); break;
            case FieldType.Enum: PushEnum(field, field.DefaultEnum ?? 0); break;
            case FieldType.Int64 or FieldType.Sint64 or FieldType.Sfixed64: PushInt64(field.DefaultInteger); break;
            case FieldType.Uint64 or FieldType.Fixed64: PushUInt64(field.DefaultUnsigned); break;
            case FieldType.Message or FieldType.Group: lua_createtable(L, 0, 0); break;
            default: lua_pushnumber(L, field.DefaultNumber); break;
        }
    }

    /// <summary>
    /// Reads a packed or unpacked run of scalars into the list of its type; returns how many
    /// values it held. The runs are walked by index: an enumerator would be allocated, and its
    /// try region would keep the C API calls from being inlined.
    /// </summary>
    private int ReadScalars(ref ParseContext ctx, PbField field)
    {
        // The list is cleared first, so the count returned is of this run alone. Enums are varints
        // on the wire and share the int32 codec and list. AppendScalars must group the types the
        // same way, or it would take values from the wrong list.
        switch (field.Type)
        {
            case FieldType.Int32 or FieldType.Sint32 or FieldType.Sfixed32 or FieldType.Enum:
                _ints.Clear();
                _ints.AddEntriesFrom(ref ctx, field.Type switch
                {
                    FieldType.Sint32 => SInt32Codec,
                    FieldType.Sfixed32 => SFixed32Codec,
                    _ => Int32Codec,
                });
                return _ints.Count;
            case FieldType.Uint32 or FieldType.Fixed32:
                _uints.Clear();
                _uints.AddEntriesFrom(ref ctx, field.Type == FieldType.Uint32 ? UInt32Codec : Fixed32Codec);
                return _uints.Count;
            case FieldType.Int64 or FieldType.Sint64 or FieldType.Sfixed64:
                _longs.Clear();
                _longs.AddEntriesFrom(ref ctx, field.Type switch
                {
                    FieldType.Sint64 => SInt64Codec,
                    FieldType.Sfixed64 => SFixed64Codec,
                    _ => Int64Codec,
                });
                return _longs.Count;
            case FieldType.Uint64 or FieldType.Fixed64:
                _ulongs.Clear();
                _ulongs.AddEntriesFrom(ref ctx, field.Type == FieldType.Uint64 ? UInt64Codec : Fixed64Codec);
                return _ulongs.Count;
            case FieldType.Float:
                _floats.Clear();
                _floats.AddEntriesFrom(ref ctx, FloatCodec);
                return _floats.Count;
            case FieldType.Double:
                _doubles.Clear();
                _doubles.AddEntriesFrom(ref ctx, DoubleCodec);
                return _doubles.Count;
            default:
                _bools.Clear();
                _bools.AddEntriesFrom(ref ctx, BoolCodec);
                return _bools.Count;
        }
    }

    /// <summary>Appends the values <see cref="ReadScalars"/> read to the array on top of the stack.</summary>
    private void AppendScalars(PbField field)
    {
        // Appending starts after what the array already holds, because a repeated field may arrive
        // in several runs or extend a given table: with two values present, the next goes to index
        // 3.
        var array = lua_gettop(L);
        var n = (int)lua_objlen(L, array);
        switch (field.Type)
        {
            case FieldType.Int32 or FieldType.Sint32 or FieldType.Sfixed32 or FieldType.Enum:
                for (var i = 0; i < _ints.Count; i++)
                {
                    var v = _ints[i];
                    if (field.Type == FieldType.Enum)
                        PushEnum(field, v);
                    else
                        lua_pushnumber(L, v);
                    lua_rawseti(L, array, ++n);
                }
                break;
            case FieldType.Uint32 or FieldType.Fixed32:
                for (var i = 0; i < _uints.Count; i++)
                {
                    var v = _uints[i];
                    lua_pushnumber(L, v);
                    lua_rawseti(L, array, ++n);
                }
                break;
            case FieldType.Int64 or FieldType.Sint64 or FieldType.Sfixed64:
                for (var i = 0; i < _longs.Count; i++)
                {
                    var v = _longs[i];
                    PushInt64(v);
                    lua_rawseti(L, array, ++n);
                }
                break;
            case FieldType.Uint64 or FieldType.Fixed64:
                for (var i = 0; i < _ulongs.Count; i++)
                {
                    var v = _ulongs[i];
                    PushUInt64(v);
                    lua_rawseti(L, array, ++n);
                }
                break;
            case FieldType.Float:
                for (var i = 0; i < _floats.Count; i++)
                {
                    var v = _floats[i];
                    lua_pushnumber(L, v);
                    lua_rawseti(L, array, ++n);
                }
                break;
            case FieldType.Double:
                for (var i = 0; i < _doubles.Count; i++)
                {
                    var v = _doubles[i];
                    lua_pushnumber(L, v);
                    lua_rawseti(L, array, ++n);
                }
                break;
            default:
                for (var i = 0; i < _bools.Count; i++)
                {
                    var v = _bools[i];
                    lua_pushboolean(L, v ? 1 : 0);
                    lua_rawseti(L, array, ++n);
                }
                break;
        }
    }

    // ---- messages ----------------------------------------------------------------------

    /// <summary>One message being decoded: the type and the table it fills (or, for a map entry, the key and value slots).</summary>
    private sealed class Frame(PbDecoder decoder, int depth) : IMessage<Frame>, IBufferMessage
    {
        /// <summary>
        /// One bit for each field index of the current type, 64 to a word. Merging and default
        /// filling use it to tell which fields this message has brought.
        /// </summary>
        private ulong[] _seen = new ulong[1];
        private bool _fresh;

        public int Depth { get; } = depth;

        public PbMessageType Type { get; private set; } = null!;

        /// <summary>Stack index of the table being filled; for a map entry, of the value slot (the key slot is just below).</summary>
        public int Table { get; private set; }

        public void Start(PbMessageType type, int table, bool fresh)
        {
            Type = type;
            Table = table;
            _fresh = fresh;
            // Words needed, rounded up: 64 fields take one, 65 take two. A longer array left by a
            // larger type is kept, and just the words in use are cleared.
            var words = (type.Fields.Length + 63) >> 6;
            if (_seen.Length < words)
                _seen = new ulong[words];
            else
                Array.Clear(_seen, 0, words);
            // The tables of the outer messages are still on the stack, so a nested frame asks Lua
            // for eight more slots.
            if (Depth > 0)
                lua_checkstack(decoder.L, 8);
        }

        /// <summary>
        /// C# takes the shift count modulo 64, so the full index can be used: index 70 is word 1,
        /// bit 6.
        /// </summary>
        private bool Seen(PbField f) => (_seen[f.Index >> 6] & (1UL << f.Index)) != 0;

        private void MarkSeen(PbField f) => _seen[f.Index >> 6] |= 1UL << f.Index;

        /// <summary>
        /// Called by the parser for the root and, through ReadMessage and ReadGroup, for nested
        /// messages; Start must have been called first. ReadTag returns 0 at the end of the
        /// message's bytes, which ends the loop.
        /// </summary>
        public void InternalMergeFrom(ref ParseContext ctx)
        {
            var d = decoder;
            var L = d.L;
            var type = Type;
            uint tag;
            while ((tag = ctx.ReadTag()) != 0)
            {
                var wire = WireFormat.GetTagWireType(tag);
                if (wire == WireFormat.WireType.EndGroup)
                    return; // the end of a group; ReadGroup checks that it is this group's
                var field = type.Find(WireFormat.GetTagFieldNumber(tag));
                if (field is null)
                {
                    // The parser was told to discard unknown fields, so this skips the value and
                    // needs no set to keep it in.
                    UnknownFieldSet.MergeFieldFrom(null, ref ctx);
                    continue;
                }
                // A map entry has no table of its own: its key and value go into two stack slots
                // that ReadMapEntry set aside, and a part that comes twice replaces the earlier
                // one.
                if (type.IsMapEntry)
                {
                    if (wire != field.WireType)
                        throw Mismatch(field, type, wire);
                    d.PushValue(ref ctx, field, this);
                    lua_replace(L, field.Number == 1 ? Table - 1 : Table);
                    continue;
                }
                if (field.Repeated)
                {
                    ReadRepeated(ref ctx, field, wire);
                    continue;
                }
                if (wire != field.WireType)
                    throw Mismatch(field, type, wire);
                // A singular message field seen again merges with its first part; a scalar falls
                // through, so its last value wins.
                if (field.MessageType is not null && Seen(field) && MergeInto(ref ctx, field))
                    continue;
                MarkSeen(field);
                // The name goes first because lua_rawset expects the key below the value and pops
                // both. Being raw, it runs no metamethods of a given table.
                d.PushName(field.NameIndex);
                d.PushValue(ref ctx, field, this);
                lua_rawset(L, Table);
            }
            if (!type.IsMapEntry)
                Finish();
        }

        /// <summary>A message field seen again merges into the table it made the first time.</summary>
        private bool MergeInto(ref ParseContext ctx, PbField field)
        {
            // A first part {a=1} and a second {b=2} end up in one table holding both. False means
            // that nothing was read and the stack is as before, so the caller can still decode the
            // value as new.
            var d = decoder;
            d.PushName(field.NameIndex);
            lua_rawget(d.L, Table);
            if (lua_type(d.L, -1) != LUA_TTABLE)
            {
                lua_settop(d.L, -2);
                return false;
            }
            var inner = d.FrameAt(Depth + 1);
            // Not fresh, because the table already has the earlier part's fields: defaults must
            // look before they write, and arrays must be extended.
            inner.Start(field.MessageType!, lua_gettop(d.L), fresh: false);
            if (field.Type == FieldType.Group)
                ctx.ReadGroup(inner);
            else
                ctx.ReadMessage(inner);
            lua_settop(d.L, -2);
            return true;
        }

        private void ReadRepeated(ref ParseContext ctx, PbField field, WireFormat.WireType wire)
        {
            var d = decoder;
            var L = d.L;
            // A packable field may come as one length-delimited run or as single values, so both
            // are accepted; any other wire type is a mismatch.
            var packed = field.Packable && wire == WireFormat.WireType.LengthDelimited;
            if (!packed && wire != field.WireType)
                throw Mismatch(field, Type, wire);
            if (field.Packable)
            {
                // Read first, so that a new array is made with room for the run.
                PushContainer(field, d.ReadScalars(ref ctx, field));
                d.AppendScalars(field);
            }
            else
            {
                PushContainer(field, 0);
                if (field.IsMap)
                    ReadMapEntry(ref ctx, field);
                else
                {
                    var array = lua_gettop(L);
                    d.PushValue(ref ctx, field, this);
                    lua_rawseti(L, array, (int)lua_objlen(L, array) + 1);
                }
            }
            lua_settop(L, -2);
        }

        /// <summary>Pushes the field's array or map table, made (and stored) the first time with room for <paramref name="arraySize"/> values.</summary>
        private void PushContainer(PbField field, int arraySize)
        {
            var d = decoder;
            var L = d.L;
            // On a fresh table an unseen field cannot be present, so the lookup is skipped.
            if (!Seen(field) && _fresh)
            {
                MarkSeen(field);
                lua_createtable(L, arraySize, 0);
                d.PushName(field.NameIndex);
                // A second reference is pushed because lua_rawset pops the one it stores; the
                // first stays on top for the caller to fill.
                lua_pushvalue(L, -2);
                lua_rawset(L, Table);
                return;
            }
            // The field came before, or the table was not fresh. A table found under the name is
            // extended; a value of another kind is replaced by a new table.
            MarkSeen(field);
            d.PushName(field.NameIndex);
            lua_rawget(L, Table);
            if (lua_type(L, -1) == LUA_TTABLE)
                return;
            lua_settop(L, -2);
            lua_createtable(L, arraySize, 0);
            d.PushName(field.NameIndex);
            lua_pushvalue(L, -2);
            lua_rawset(L, Table);
        }

        /// <summary>
        /// Expects the map on top of the stack and leaves it there. Key and value are gathered in
        /// the slots map + 1 and map + 2, since both are needed before the pair can be stored. A
        /// later entry with the same key overwrites the earlier value.
        /// </summary>
        private void ReadMapEntry(ref ParseContext ctx, PbField field)
        {
            var d = decoder;
            var L = d.L;
            var entry = field.MessageType!;
            var map = lua_gettop(L);
            lua_pushnil(L);
            lua_pushnil(L);
            var inner = d.FrameAt(Depth + 1);
            inner.Start(entry, map + 2, fresh: true);
            ctx.ReadMessage(inner);
            // A part missing from the entry is still nil and gets its field's default, so an entry
            // without a key is stored under the default key. slot - map is 1 for the key and 2 for
            // the value, which are also their field numbers.
            for (var slot = map + 1; slot <= map + 2; slot++)
            {
                if (lua_type(L, slot) != LUA_TNIL)
                    continue;
                var part = entry.Find(slot - map) ?? throw new PbException($"map entry '{entry.FullName}' lacks field {slot - map}");
                d.PushDefault(part);
                lua_replace(L, slot);
            }
            lua_rawset(L, map);
        }

        /// <summary>Fills in what the options ask for fields that did not come.</summary>
        private void Finish()
        {
            // Depends on the seen bits, so it runs after the last field has been read.
            var d = decoder;
            var L = d.L;
            var options = d._options;
            var type = Type;
            if (options.CopiesDefaults(type))
            {
                foreach (var field in type.DefaultFields)
                {
                    if (!Seen(field))
                        FillIn(field, array: false);
                }
            }
            if (options.DecodeDefaultArray)
            {
                foreach (var field in type.RepeatedFields)
                {
                    if (!Seen(field))
                        FillIn(field, array: true);
                }
            }
            if (options.Defaults == PbOptions.DefaultsForm.Metatable)
            {
                d._module.PushMetatable(L, d._names, type);
                lua_setmetatable(L, Table);
            }
        }

        /// <summary>Sets a field the message did not hold to its default (or an empty table), unless a given table has it.</summary>
        private void FillIn(PbField field, bool array)
        {
            var d = decoder;
            var L = d.L;
            // The raw lookup asks the table itself, so a value that a metatable would supply does
            // not count as present. Any value but nil, false included, is kept.
            if (!_fresh)
            {
                d.PushName(field.NameIndex);
                lua_rawget(L, Table);
                var present = lua_type(L, -1) != LUA_TNIL;
                lua_settop(L, -2);
                if (present)
                    return;
            }
            d.PushName(field.NameIndex);
            if (array)
                lua_createtable(L, 0, 0);
            else
                d.PushDefault(field);
            lua_rawset(L, Table);
        }

        /// <summary>
        /// Forwards to InternalMergeFrom through the library. The members below complete the
        /// message interface that MessageParser requires; a frame is just a target for reading, so
        /// writing, copying and describing throw.
        /// </summary>
        public void MergeFrom(CodedInputStream input) => input.ReadRawMessage(this);

        public void WriteTo(CodedOutputStream output) => throw new NotSupportedException();

        public void InternalWriteTo(ref WriteContext ctx) => throw new NotSupportedException();

        public int CalculateSize() => throw new NotSupportedException();

        public MessageDescriptor Descriptor => throw new NotSupportedException();

        public void MergeFrom(Frame message) => throw new NotSupportedException();

        public Frame Clone() => throw new NotSupportedException();

        public bool Equals(Frame? other) => ReferenceEquals(this, other);

        public override bool Equals(object? obj) => ReferenceEquals(this, obj);

        public override int GetHashCode() => Depth;
    }
}
