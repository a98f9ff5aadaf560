using Pesk.Engine.Mathematics;

namespace Pesk.Engine.UI;

/// <summary>A graphic as a canvas draws it: with the alpha of the canvas groups above, its clip and whether it can be hit.</summary>
internal readonly record struct UiItem(Graphic Graphic, float Alpha, Rect? Clip, bool BlocksRaycasts, bool Hidden);
