using Pesk.Host.App;
using Pesk.Host.Update;

namespace Pesk.Host.Tests.Update;

public sealed class VerifyTasksTests
{
    public static TheoryData<int, int, int[]> Splits() => new()
    {
        { 0, 10, [0] },
        { 4, 10, [4] },
        { 7, 10, [7] },
        { 12, 2, [6, 6] },
        { 23, 10, [5, 5, 5, 8] },
        { 100, 10, [10, 10, 10, 10, 10, 10, 10, 10, 10, 10] },
        { 200, 10, [20, 20, 20, 20, 20, 20, 20, 20, 20, 20] },
        { 11, 2, [5, 6] },
    };

    [Theory]
    [MemberData(nameof(Splits))]
    public void Files_are_cut_into_consecutive_slices(int n, int cap, int[] sizes)
    {
        var files = Enumerable.Range(0, n).Select(i => new FileEntity { fileName = i.ToString() }).ToList();
        var slices = SubTaskSplit.Split(files, cap, VerifyCompressFilesTask.DefaultFilesCount);
        Assert.Equal(sizes, slices.Select(s => s.Count));
        Assert.Equal(files, slices.SelectMany(s => s));
    }

    private static List<FileEntity> Archives(UpdateTestEnv env, int n) =>
        Enumerable.Range(0, n).Select(i => env.Archive($"f{i}.zip", $"f{i}", "content " + i)).ToList();

    [Fact]
    public void An_empty_list_verifies_at_once()
    {
        using var env = new UpdateTestEnv();
        var task = new VerifyCompressFilesTask(new List<FileEntity>());
        Assert.Equal(0, env.Run(task));
        Assert.True(task.verify);
        Assert.True(task.finish);
        Assert.Contains("Verify updateFiles fileCount <= 0", env.Log);
    }

    [Fact]
    public void One_bad_archive_among_many_fails_alone_and_every_sub_task_reports()
    {
        using var env = new UpdateTestEnv();
        ThreadManager.MaxWorkerThreads = 10;
        var files = Archives(env, 51);
        files[23].md5 = new string('a', 32);
        var task = new VerifyCompressFilesTask(files);
        env.Run(task);
        Assert.False(task.verify);
        Assert.True(task.finish);
        Assert.Equal([files[23]], task.failedList);
        Assert.Empty(task.subTasks);
        var log = env.Log;
        Assert.Equal(10, log.Count(l => l.StartsWith("验证文件完毕: ")));
        Assert.Equal(9, log.Count(l => l.StartsWith("验证文件完毕: True")));
        Assert.Contains(log, l => l.StartsWith("VerifyLocalData 文件md5不同:local=") && l.EndsWith(",remote=" + files[23].md5 + ",file=" + files[23].filePath));
        Assert.Contains("DoVerify 9", log);
    }

    [Fact]
    public void A_missing_archive_fails_and_stops_its_slice()
    {
        using var env = new UpdateTestEnv();
        var files = Archives(env, 3);
        File.Delete(files[0].filePath);
        files[1].md5 = "wrong";
        var task = new VerifyCompressFilesTask(files);
        env.Run(task);
        Assert.False(task.verify);
        Assert.Equal([files[0]], task.failedList);
        Assert.DoesNotContain(env.Log, l => l == "verify " + files[1].filePath);
    }

    [Fact]
    public void A_locked_archive_is_waited_for()
    {
        using var env = new UpdateTestEnv();
        var files = Archives(env, 1);
        var held = new FileStream(files[0].filePath, FileMode.Open, FileAccess.Read, FileShare.None);
        var release = Task.Delay(250).ContinueWith(_ => held.Dispose());
        var task = new VerifyCompressFilesTask(files);
        env.Run(task);
        release.Wait();
        Assert.True(task.verify);
        Assert.Contains(env.Log, l => l == "VerifyLocalData 文件被锁定:" + files[0].filePath);
    }

    [Fact]
    public void A_stop_before_the_start_queues_nothing()
    {
        using var env = new UpdateTestEnv();
        var task = new VerifyCompressFilesTask(Archives(env, 3)) { isStop = true };
        env.Run(task);
        Assert.False(task.finish);
        Assert.Contains("VerifyCompressFilesTask DoTask isStop", env.Log);
        Assert.DoesNotContain("ProcessVerify start", env.Log);
    }

    [Fact]
    public void A_stopped_task_ends_its_routine_and_its_workers_do_not_report()
    {
        using var env = new UpdateTestEnv();
        var files = Archives(env, 2);
        var task = new VerifyCompressFilesTask(files);
        using (new FileStream(files[0].filePath, FileMode.Open, FileAccess.Read, FileShare.None))
        {
            var routine = env.Runtime.StartRoutine(null, task);
            env.RunUntil(() => env.Log.Contains("VerifyLocalData 文件被锁定:" + files[0].filePath));
            task.isStop = true;
            env.RunUntil(() => routine.IsDone);
            Assert.False(task.finish);
        }
        // The worker goes on once the file is free: let it end before the folder is removed,
        // or its lines land in the logs of the tests that follow.
        env.RunUntil(() => task.finish);

        var owner = new VerifyCompressFilesTask(files) { isStop = true };
        new VerifyDecompressSubTask(files, owner).ProcessVerify();
        Assert.False(owner.finish);
        Assert.True(owner.verify);
        Assert.Contains("ProcessVerify task is stop", env.Log);
    }

    [Fact]
    public void VerifyFilesTask_collects_the_names_that_passed()
    {
        using var env = new UpdateTestEnv();
        var files = Archives(env, 12);
        files[7].md5 = "wrong";
        var source = new GetUpdateFilesTask("u", env.ZipPath, "1");
        source.updateFiles.AddRange(files);
        var task = new VerifyFilesTask(source);
        env.Run(task);
        Assert.False(task.verify);
        Assert.True(task.finish);
        // Two slices of 5 and 7: the second stops at its third file.
        Assert.Equal(files.Take(7).Select(f => f.fileName).Order(), task.verifieds.Order());
        Assert.Contains(env.Log, l => l.StartsWith("VerifyLocalDataByCompression 文件md5不同:local=") && l.EndsWith(",remote=wrong"));
        Assert.Contains("校验文件结束", env.Log);
    }

    [Fact]
    public void VerifyFilesTask_with_no_files_passes()
    {
        using var env = new UpdateTestEnv();
        var task = new VerifyFilesTask(new GetUpdateFilesTask("u", env.ZipPath, "1"));
        env.Run(task);
        Assert.True(task.verify);
        Assert.True(task.finish);
        Assert.Empty(task.verifieds);
    }
}
