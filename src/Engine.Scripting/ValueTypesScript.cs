using System.Numerics;
using Pesk.Engine.Mathematics;
using Pesk.Lua;

namespace Pesk.Engine.Scripting;

/// <summary>
/// Vectors, quaternions, colours, rectangles and matrices as small immutable script types: built with
/// <c>New</c>, read through lower-case fields, combined by methods that return new values. Each
/// reaches scripts as a copy in an FFI struct, whose fields scripts read without a host call.
/// </summary>
internal static class ValueTypesScript
{
    internal static void RegisterVector2(LuaState lua) =>
        lua.RegisterType<Vector2>("Engine.Vector2")
            .Constructor((float x, float y) => new Vector2(x, y))
            .Constructor(() => Vector2.Zero)
            .Fields("x", "y")
            .ReadOnly("magnitude", (Vector2 v) => v.Length())
            .ReadOnly("sqrMagnitude", (Vector2 v) => v.LengthSquared())
            .ReadOnly("normalized", (Vector2 v) => Normalized(v))
            .StaticReadOnly("zero", () => Vector2.Zero)
            .StaticReadOnly("one", () => Vector2.One)
            .StaticReadOnly("up", () => Vector2.UnitY)
            .StaticReadOnly("down", () => -Vector2.UnitY)
            .StaticReadOnly("left", () => -Vector2.UnitX)
            .StaticReadOnly("right", () => Vector2.UnitX)
            .Method("Add", (Vector2 a, Vector2 b) => a + b)
            .Method("Sub", (Vector2 a, Vector2 b) => a - b)
            .Method("Mul", (Vector2 a, float s) => a * s)
            .Method("Div", (Vector2 a, float s) => a / s)
            .Method("Equals", (Vector2 a, Vector2 b) => a == b)
            .Method("ToVector3", (Vector2 a) => new Vector3(a, 0))
            .Static("Dot", (Vector2 a, Vector2 b) => Vector2.Dot(a, b))
            .Static("Distance", (Vector2 a, Vector2 b) => Vector2.Distance(a, b))
            .Static("Lerp", (Vector2 a, Vector2 b, float t) => Vector2.Lerp(a, b, Math.Clamp(t, 0f, 1f)))
            .Static("Angle", (Vector2 a, Vector2 b) => Angle(new Vector3(a, 0), new Vector3(b, 0)));

    internal static void RegisterVector3(LuaState lua) =>
        lua.RegisterType<Vector3>("Engine.Vector3")
            .Constructor((float x, float y, float z) => new Vector3(x, y, z))
            .Constructor((float x, float y) => new Vector3(x, y, 0))
            .Constructor(() => Vector3.Zero)
            .Fields("x", "y", "z")
            .ReadOnly("magnitude", (Vector3 v) => v.Length())
            .ReadOnly("sqrMagnitude", (Vector3 v) => v.LengthSquared())
            .ReadOnly("normalized", (Vector3 v) => Normalized(v))
            .StaticReadOnly("zero", () => Vector3.Zero)
            .StaticReadOnly("one", () => Vector3.One)
            .StaticReadOnly("up", () => Vector3.UnitY)
            .StaticReadOnly("down", () => -Vector3.UnitY)
            .StaticReadOnly("left", () => -Vector3.UnitX)
            .StaticReadOnly("right", () => Vector3.UnitX)
            .StaticReadOnly("forward", () => Vector3.UnitZ)
            .StaticReadOnly("back", () => -Vector3.UnitZ)
            .Method("Add", (Vector3 a, Vector3 b) => a + b)
            .Method("Sub", (Vector3 a, Vector3 b) => a - b)
            .Method("Mul", (Vector3 a, float s) => a * s)
            .Method("Div", (Vector3 a, float s) => a / s)
            .Method("Equals", (Vector3 a, Vector3 b) => a == b)
            .Method("ToVector2", (Vector3 a) => new Vector2(a.X, a.Y))
            .Static("Dot", (Vector3 a, Vector3 b) => Vector3.Dot(a, b))
            .Static("Cross", (Vector3 a, Vector3 b) => Vector3.Cross(a, b))
            .Static("Distance", (Vector3 a, Vector3 b) => Vector3.Distance(a, b))
            .Static("Lerp", (Vector3 a, Vector3 b, float t) => Vector3.Lerp(a, b, Math.Clamp(t, 0f, 1f)))
            .Static("Angle", (Vector3 a, Vector3 b) => Angle(a, b))
            .Static("Scale", (Vector3 a, Vector3 b) => a * b);

    internal static void RegisterVector4(LuaState lua) =>
        lua.RegisterType<Vector4>("Engine.Vector4")
            .Constructor((float x, float y, float z, float w) => new Vector4(x, y, z, w))
            .Constructor(() => Vector4.Zero)
            .Fields("x", "y", "z", "w")
            .StaticReadOnly("zero", () => Vector4.Zero)
            .StaticReadOnly("one", () => Vector4.One)
            .Method("Equals", (Vector4 a, Vector4 b) => a == b);

    internal static void RegisterQuaternion(LuaState lua) =>
        lua.RegisterType<Quaternion>("Engine.Quaternion")
            .Constructor((float x, float y, float z, float w) => new Quaternion(x, y, z, w))
            .Fields("x", "y", "z", "w")
            .ReadOnly("eulerAngles", (Quaternion q) => MathUtil.ToEuler(q))
            .StaticReadOnly("identity", () => Quaternion.Identity)
            .Method("Mul", (Quaternion a, Quaternion b) => a * b)
            .Method("MulVector", (Quaternion q, Vector3 v) => Vector3.Transform(v, q))
            .Method("Inverse", (Quaternion q) => Quaternion.Inverse(q))
            .Method("Equals", (Quaternion a, Quaternion b) => a == b)
            .Static("Euler", (float x, float y, float z) => MathUtil.FromEuler(new Vector3(x, y, z)))
            .Static("Euler", (Vector3 euler) => MathUtil.FromEuler(euler))
            .Static("AngleAxis", (float angle, Vector3 axis) => Quaternion.CreateFromAxisAngle(Normalized(axis), angle * MathUtil.Deg2Rad))
            .Static("LookRotation", (Vector3 forward) => MathUtil.LookRotation(forward, Vector3.UnitY))
            .Static("LookRotation", (Vector3 forward, Vector3 up) => MathUtil.LookRotation(forward, up))
            .Static("Slerp", (Quaternion a, Quaternion b, float t) => Quaternion.Slerp(a, b, Math.Clamp(t, 0f, 1f)))
            .Static("Lerp", (Quaternion a, Quaternion b, float t) => Quaternion.Lerp(a, b, Math.Clamp(t, 0f, 1f)))
            .Static("Angle", (Quaternion a, Quaternion b) => QuaternionAngle(a, b));

    internal static void RegisterColor(LuaState lua) =>
        lua.RegisterType<Color>("Engine.Color")
            .Constructor((float r, float g, float b, float a) => new Color(r, g, b, a))
            .Constructor((float r, float g, float b) => new Color(r, g, b))
            .Fields("r", "g", "b", "a")
            .StaticReadOnly("white", () => Color.White)
            .StaticReadOnly("black", () => Color.Black)
            .StaticReadOnly("clear", () => Color.Clear)
            .StaticReadOnly("red", () => Color.Red)
            .StaticReadOnly("green", () => Color.Green)
            .StaticReadOnly("blue", () => Color.Blue)
            .StaticReadOnly("grey", () => Color.Grey)
            .Method("WithAlpha", (Color c, float a) => c.WithAlpha(a))
            .Method("Mul", (Color a, Color b) => a * b)
            .Method("Equals", (Color a, Color b) => a == b)
            .Static("Lerp", (Color a, Color b, float t) => Color.Lerp(a, b, t))
            .Static("FromHtml", (string text) => Color.TryParseHtml(text, out var c) ? c : (Color?)null);

    internal static void RegisterRect(LuaState lua) =>
        lua.RegisterType<Rect>("Engine.Rect")
            .Constructor((float x, float y, float width, float height) => new Rect(x, y, width, height))
            .Fields("x", "y", "width", "height")
            .ReadOnly("xMin", (Rect r) => r.XMin)
            .ReadOnly("yMin", (Rect r) => r.YMin)
            .ReadOnly("xMax", (Rect r) => r.XMax)
            .ReadOnly("yMax", (Rect r) => r.YMax)
            .ReadOnly("center", (Rect r) => r.Center)
            .ReadOnly("size", (Rect r) => r.Size)
            .ReadOnly("position", (Rect r) => new Vector2(r.X, r.Y))
            .StaticReadOnly("zero", () => new Rect(0, 0, 0, 0))
            .Static("MinMaxRect", (float xmin, float ymin, float xmax, float ymax) => new Rect(xmin, ymin, xmax - xmin, ymax - ymin))
            .Method("Contains", (Rect r, Vector2 p) => r.Contains(p))
            .Method("Contains", (Rect r, Vector3 p) => r.Contains(new Vector2(p.X, p.Y)))
            .Method("Overlaps", (Rect a, Rect b) => Overlaps(a, b))
            .Method("Equals", (Rect a, Rect b) => a == b);

    /// <summary>
    /// Matrices as scripts know them: column vectors, so <c>a:Mul(b)</c> applies <c>b</c> first,
    /// <c>GetColumn(3)</c> holds the translation and <c>Get(row, column)</c> reads one element.
    /// Stored as the transposed row-vector matrix of System.Numerics.
    /// </summary>
    internal static void RegisterMatrix(LuaState lua) =>
        lua.RegisterType<Matrix4x4>("Engine.Matrix4x4")
            .StaticReadOnly("identity", () => Matrix4x4.Identity)
            .StaticReadOnly("zero", () => default(Matrix4x4))
            .Static("TRS", (Vector3 position, Quaternion rotation, Vector3 scale) =>
                Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position))
            .Static("Translate", (Vector3 v) => Matrix4x4.CreateTranslation(v))
            .Static("Rotate", (Quaternion q) => Matrix4x4.CreateFromQuaternion(q))
            .Static("Scale", (Vector3 v) => Matrix4x4.CreateScale(v))
            .ReadOnly("isIdentity", (Matrix4x4 m) => m.IsIdentity)
            .ReadOnly("determinant", (Matrix4x4 m) => m.GetDeterminant())
            .ReadOnly("inverse", (Matrix4x4 m) => Matrix4x4.Invert(m, out var inv) ? inv : default)
            .ReadOnly("transpose", (Matrix4x4 m) => Matrix4x4.Transpose(m))
            .Method("Get", (Matrix4x4 m, int row, int column) => Element(m, row, column))
            .Method("GetRow", (Matrix4x4 m, int row) => new Vector4(Element(m, row, 0), Element(m, row, 1), Element(m, row, 2), Element(m, row, 3)))
            .Method("GetColumn", (Matrix4x4 m, int column) => new Vector4(Element(m, 0, column), Element(m, 1, column), Element(m, 2, column), Element(m, 3, column)))
            .Method("Mul", (Matrix4x4 a, Matrix4x4 b) => b * a)
            .Method("MultiplyPoint", (Matrix4x4 m, Vector3 p) => MultiplyPoint(m, p))
            .Method("MultiplyPoint3x4", (Matrix4x4 m, Vector3 p) => Vector3.Transform(p, m))
            .Method("MultiplyVector", (Matrix4x4 m, Vector3 v) => Vector3.TransformNormal(v, m))
            .Method("Equals", (Matrix4x4 a, Matrix4x4 b) => a == b);

    /// <summary>The element at <paramref name="row"/>, <paramref name="column"/> of the column-vector form.</summary>
    private static float Element(Matrix4x4 m, int row, int column)
    {
        if ((uint)row > 3 || (uint)column > 3)
            throw new ArgumentOutOfRangeException(nameof(row), "row and column go from 0 to 3");
        return m[column, row];
    }

    private static Vector3 MultiplyPoint(Matrix4x4 m, Vector3 p)
    {
        var v = Vector4.Transform(new Vector4(p, 1), m);
        return v.W is 0 or 1 ? new Vector3(v.X, v.Y, v.Z) : new Vector3(v.X, v.Y, v.Z) / v.W;
    }

    private static bool Overlaps(Rect a, Rect b) =>
        MathF.Min(a.XMin, a.XMax) < MathF.Max(b.XMin, b.XMax) && MathF.Max(a.XMin, a.XMax) > MathF.Min(b.XMin, b.XMax)
        && MathF.Min(a.YMin, a.YMax) < MathF.Max(b.YMin, b.YMax) && MathF.Max(a.YMin, a.YMax) > MathF.Min(b.YMin, b.YMax);

    private static Vector2 Normalized(Vector2 v) => v.LengthSquared() > 1e-10f ? Vector2.Normalize(v) : Vector2.Zero;

    private static Vector3 Normalized(Vector3 v) => v.LengthSquared() > 1e-10f ? Vector3.Normalize(v) : Vector3.Zero;

    private static float Angle(Vector3 a, Vector3 b)
    {
        var d = MathF.Sqrt(a.LengthSquared() * b.LengthSquared());
        if (d < 1e-15f)
            return 0;
        return MathF.Acos(Math.Clamp(Vector3.Dot(a, b) / d, -1f, 1f)) * MathUtil.Rad2Deg;
    }

    private static float QuaternionAngle(Quaternion a, Quaternion b)
    {
        var dot = MathF.Min(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 1f);
        return 2f * MathF.Acos(dot) * MathUtil.Rad2Deg;
    }
}
