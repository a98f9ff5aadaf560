namespace Pesk.Engine.Skeletal;

internal enum TrackEventKind : byte
{
    Start,
    Interrupt,
    End,
    Dispose,
    Complete,
    Event,
}
