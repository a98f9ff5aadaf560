using System.Globalization;
using System.Text;
using Pesk.Engine.Logging;
using Pesk.Engine.Platform;

namespace Pesk.Host.Diagnostics;

/// <summary>Writer of Log/output_log.txt in the writable data folder.</summary>
public static class LogToFile
{
    private static readonly object lockObj = new();
    private static string m_strLogFile = "";
    private static bool m_bWriteToFile;
    private static FileStream? fileStream;
    private static StreamWriter? streamWriter;

    /// <summary>Full path of the log file; "" until opened.</summary>
    public static string LogFilePath => m_strLogFile;

    public static bool IsWriting => m_bWriteToFile;

    public static void InitLogFile(bool bWrite)
    {
        m_bWriteToFile = bWrite;
        if (!bWrite || streamWriter is not null)
            return;
        try
        {
            m_strLogFile = PlatformFacts.Current.PersistentDataPath + "/Log/";
            if (!Directory.Exists(m_strLogFile))
                Directory.CreateDirectory(m_strLogFile);
            m_strLogFile += "output_log.txt";
            lock (lockObj)
            {
                fileStream = new FileStream(m_strLogFile, FileMode.Create, FileAccess.Write, FileShare.ReadWrite);
                streamWriter = new StreamWriter(fileStream, new UTF8Encoding(false)) { AutoFlush = true };
            }
        }
        catch (Exception ex)
        {
            lock (lockObj)
            {
                fileStream = null;
                streamWriter = null;
            }
            EngineLog.Error("initLogFile errormsg:" + ex);
        }
    }

    public static void WriteLogToFile(string log, int logTag)
    {
        if (!m_bWriteToFile || m_strLogFile.Length == 0)
            return;
        string? failure = null;
        lock (lockObj)
        {
            try
            {
                var now = DateTime.Now;
                var line = logTag > 0
                    ? string.Format(CultureInfo.InvariantCulture, "[{2}]{0:yyyy-MM-dd HH:mm:ss}: {1}", now, log, logTag)
                    : string.Format(CultureInfo.InvariantCulture, "{0:yyyy-MM-dd HH:mm:ss}: {1}", now, log);
                streamWriter?.WriteLine(line);
            }
            catch (Exception ex)
            {
                failure = "writeLogToFile errormsg:" + ex;
            }
        }
        if (failure is not null)
            EngineLog.Error(failure);
    }

    public static void WriteLogToFileFlush(string log, int logTag)
    {
        WriteLogToFile(log, logTag);
        FlushLog();
    }

    public static void FlushLog()
    {
        string? failure = null;
        lock (lockObj)
        {
            try
            {
                streamWriter?.Flush();
            }
            catch (Exception ex)
            {
                failure = "FlushLog errormsg:" + ex;
            }
        }
        if (failure is not null)
            EngineLog.Error(failure);
    }

    /// <summary>Closes the file and forgets the state, as before the first start (tests).</summary>
    internal static void Reset()
    {
        OnDestory();
        m_bWriteToFile = false;
        m_strLogFile = "";
    }

    public static void OnDestory()
    {
        lock (lockObj)
        {
            try
            {
                streamWriter?.Flush();
                streamWriter?.Dispose();
            }
            catch (Exception)
            {
            }
            streamWriter = null;
            try
            {
                fileStream?.Dispose();
            }
            catch (Exception)
            {
            }
            fileStream = null;
        }
    }
}
