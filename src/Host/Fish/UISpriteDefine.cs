namespace Pesk.Host.Fish;

/// <summary>Paths of sprites that host code names.</summary>
public static class UISpriteDefine
{
    public static class Simple
    {
        public const string UI_Fill_Orange = "PNG/AA/UI_Fill_Orange";
        public const string UI_Frame_Transparent = "PNG/AA/UI_Frame_Transparent";
    }
}
