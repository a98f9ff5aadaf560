namespace Pesk.Engine.Video.Native;

/// <summary>
/// Field offsets and constants of the FFmpeg 5.1 structures the decoder reads (x86-64 and other
/// LP64 targets; libavutil 57, libavcodec 59, libavformat 59). Only these majors are loaded, so
/// the layout cannot change under us.
/// </summary>
internal static class AvAbi
{
    // AVFormatContext
    public const int FormatPb = 32;
    public const int FormatStreamCount = 44;
    public const int FormatStreams = 48;
    public const int FormatDuration = 72;
    public const int FormatInterruptCallback = 200;
    public const int FormatInterruptOpaque = 208;

    // AVStream
    public const int StreamTimeBase = 16;
    public const int StreamStartTime = 24;
    public const int StreamDuration = 32;
    public const int StreamFrameCount = 40;
    public const int StreamDiscard = 52;
    public const int StreamAverageFrameRate = 72;
    public const int StreamRealFrameRate = 200;
    public const int StreamCodecParameters = 208;

    // AVCodecParameters
    public const int ParametersCodecType = 0;
    public const int ParametersWidth = 56;
    public const int ParametersHeight = 60;
    public const int ParametersFormat = 28;

    // AVFrame
    public const int FrameData = 0;
    public const int FrameLineSize = 64;
    public const int FrameExtendedData = 96;
    public const int FrameWidth = 104;
    public const int FrameHeight = 108;
    public const int FrameSampleCount = 112;
    public const int FrameFormat = 116;
    public const int FrameBestEffortTimestamp = 344;
    public const int FramePacketDuration = 360;
    public const int FrameSampleRate = 208;
    public const int FrameChannelLayout = 448;

    // AVChannelLayout (24 bytes)
    public const int ChannelLayoutSize = 24;
    public const int ChannelLayoutCount = 4;

    // AVPacket
    public const int PacketStreamIndex = 36;

    // AVIOContext
    public const int IoBuffer = 8;

    public const int MediaTypeVideo = 0;
    public const int MediaTypeAudio = 1;
    public const int PixelFormatRgba = 26;
    public const int SampleFormatFloat = 3;
    public const int DiscardAll = 48;
    public const int SeekBackward = 1;
    public const int SeekSize = 0x10000;
    public const int SeekForce = 0x20000;
    public const int ScaleBicubic = 4;
    public const int LogFatal = 8;
    public const long NoTimestamp = long.MinValue;

    public const int ErrorAgain = -11;
    public const int ErrorEndOfFile = -541478725;
    public const int ErrorExit = -1414092869;
}
