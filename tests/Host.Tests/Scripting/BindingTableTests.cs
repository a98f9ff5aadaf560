using System.Reflection;
using Pesk.Host.App;
using Pesk.Lua;
using Pesk.Testing.Scripting;

namespace Pesk.Host.Tests.Scripting;

/// <summary>
/// Walks the promised script surface class by class through a real Lua state: each class at its
/// module path, each listed member reachable with the right static/instance form and writability,
/// and nothing registered or reachable beyond the list.
/// </summary>
public sealed class BindingTableTests : IDisposable
{
    private readonly ScriptRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// One class as scripts are promised it. Names are space-separated; <c>both</c> are methods with
    /// static and instance forms; <c>rw</c> and <c>ro</c> are fields and properties.
    /// </summary>
    public sealed record Row(string Path, bool New, string S = "", string I = "", string Both = "", string Ro = "", string Rw = "")
    {
        public IEnumerable<string> All => Split(S).Concat(Split(I)).Concat(Split(Both)).Concat(Split(Ro)).Concat(Split(Rw));

        public static string[] Split(string names) => names.Split(' ', StringSplitOptions.RemoveEmptyEntries);
    }

    private static readonly Row[] StartUpAndNetwork =
    [
        new("Pesk.AppConst", true,
            Ro: "BundleDataName BundleKey EncryptExtName AppName LuaTempDir AssetDir ZipDirName ResRootDir HotresVersion HotresRemoteVersion InitFile InitLuaBundle LuaBundleFile MemoryBundleFile HotresVersionNum FrameworkRoot AppVersion",
            Rw: "UpdateMode UpdateCheck LuaBundleMode Visitor GM Demo Language IsLanguage isReleaseEnvironment ExcuteEnvironment Environment VersionFlag UpdateUrl CheckStopServerUrl ApkName EnableInstallApk Channel UpdateChannel ChannelCode GameIp GamePort WebIp WebPort Version SocketPort SocketAddress showAssertDialog isDotBeforeLogin isGameDotEnable clientIp UseDownloadType dowloadRetryTimes downloadSwitch downloadMergeFile ReferenceChannel ChannelFastCode"),
        new("Pesk.GameManager", false, S: "LoadAndDecode LoadFromFile GetBuffKeyLen",
            I: "ExtractFile RequestStopServerState RequestUpdateUrl OnInitialize QuitGame", Rw: "isUpdateModulChange"),
        new("Pesk.NetworkManager", false, S: "AddEvent",
            I: "OnInit InitNet SetDesEncryptFun ClearEncryptFun Unload SetRecvMaxSize SendConnect Close SendBufferMessageSync SendMessage SendMessageSync IsConnected"),
        new("Pesk.ByteBuffer", true,
            I: "Close WriteByte WriteInt WriteShort WriteLong WriteFloat WriteDouble WriteString WriteBytes WriteBuffer ReadByte ReadInt ReadShort ReadLong ReadFloat ReadDouble ReadString ReadBytes ReadBuffer ToBytes Flush",
            Rw: "buffLen"),
        new("ThreadManager", false, S: "Init QueueUserWorkItem", Ro: "MaxWorkerThreads MaxCompletionPortThreads"),
        new("WangBaMain", false, Rw: "IsTrue code others txText"),
        new("Base", false),
        new("Manager", false),
        new("View", false, I: "OnMessage"),
    ];

    private static readonly Row[] ScriptHost =
    [
        new("Pesk.LuaManager", false,
            I: "InitStart IsLuaBundle ReloadAll ReloadAllCor AddSearchPath DoFile CallFunction GetFunction GetLuaFunction LuaGC Close"),
        new("Pesk.LuaBehaviour", false, S: "Get",
            I: "AddDrop AddDrag AddBeginDrag AddEndDrag AddPointerDown AddPointerUp AddSliderListener AddToggleListener AddInputFieldEndEditorListener AddClick RemoveClick ClearClick AddSliderChange AddValueChange ClearValueChange OnTweenAnimCall"),
        new("Pesk.ResourceManager", false,
            I: "InitStartUp UpdateMainifest Initialize LoadAsset LoadPrefab LoadSprite LoadTexture LoadAudioClip LoadMaterial LoadVideoClip LoadText LoadAssetBundle AddResidentBundleName RemoveResidetBundleName UnLoad Clear ForceClear ForceUnLoad GetAssetBundle"),
        new("Pesk.SoundManager", false,
            I: "Start AddSource UpdateAudioVal DeleteAudio StopAudio SetAudioValue AudioIsTrue PlayAudio LoadAll StopAll"),
        new("UIUtility", true,
            S: "SetTransformOffset SetTransformRelativeOffset SetTransformRelativeLocalOffset SetLocalPositionOffset GetOrAddComponent FindText FindImage FindButton FindInput FindGameObject AddChildClick AddClick AddClickEvent AddChildClickEvent AddPressEvent AddChildInputChangeEvent AddInputChangeEvent AddSliderEvent AddScrollValueChange AddToggleEvent AddInputValueChange RemoveClick Get DoMoveAnchorPos MoveXYZ Move Move2 Size ScaleXYZ Scale Scale2 Text ChineseText Number Empty Fade Kill ScaleParticles ScaleParticlesWithSize AddDrag AddBeginDrag AddEndDrag ForceUpdateCanvases",
            I: "AddPointerDown AddPointerUp Pause KillAll AddDrop"),
        new("UIEvent", true,
            S: "AddToggleValueChange AddSliderOnValueChange AddInputFieldOnValueChange SetVerticalLayoutGroupSpacing SetHorizontalLayoutGroupSpacing SetScrollRectVerticalNormalizedPosition SetScrollRectHorizontalNormalizedPosition"),
        new("EngineEventListener", false, S: "Get",
            Rw: "onAwake onStart onUpdate onEnable onDestroy onRectTransformDimensionsChange onBeforeTransformParentChanged onTransformParentChanged onDidApplyAnimationProperties onCanvasGroupChanged onCanvasHierarchyChanged"),
        new("Pesk.MyDrag", false, I: "OnPointerDown OnDrag OnPointerUp OnEndDrag OnPointerEnter OnPointerExit ToAddFingerAction setFunc"),
        new("Pesk.LuaHelper", false,
            S: "GetType GetNetManager GetSoundManager GetGameManager GetPoolManager GetResourceManager GetLuaManager OnCallLuaFunc OnJsonCallFunc"),
        new("Pesk.CryptoPrefs", true, S: "SetInt GetInt SetFloat GetFloat SetString GetString HasKey DeleteKey DeleteAll Save",
            I: "SetAppInt SetAppFloat SetAppStr GetAppInt GetAppFloat GetAppStr"),
        new("Pesk.ObjectPoolManager", false, I: "CreatePool GetPool Get Release"),
        new("Pesk.GameObjectPool", true, I: "NextAvailableObject ReturnObjectToPool Clear"),
        new("Pesk.TimerManager", false, I: "StartTimer StopTimer AddTimerEvent RemoveTimerEvent StopTimerEvent ResumeTimerEvent", Rw: "Interval"),
    ];

    private static readonly Row UtilRow = new("Pesk.Util", true,
        S: "Int Float SceneName Long Random Uid GetTime GetTimeString Child Peer md5 md5file ClearChild ClearMemory GetFileText Log LogWarning LogError BuildString CallMethod GetLuaFuncion GetFunction PathNormalize GetFileSize IsFileLocked IP2String Int32ToBytes Time2Stamp CopyDirectory Check2DHit3D GetColliderObject GetColliderName SetFillAmount SetFade SetSpriteRenderFade SetColor SetSpriteRenderColor SetSkinnedMeshRendererColor SetMaterialColor SetRawColor SetRawFade SetSkeletonFade CanvasGroupSetFade ScreenPointToWorldPointInRectangle Pos2DTo3D IsPointerOverUIObject LoadPrefabAsset LoadSpriteAsset LoadTextureAsset LoadAudioClipAsset UnloadUnusedAssets IsFileExist Texture2Sprite TweenOnWaypointChange ReversePath OffsetPath VideoLoopPointReached BodyEffect ShandianLian SlotTo Timer Fade RollText ToByteUnit ToByteUnitFormat FormatForMoney CheckIsUrlFormat CheckIsFormat OpenUrl ApplicationQuit SetDeviceInformation GetDeviceName GetDeviceType AddGMEasterEgg SetLayer GetFishEngineLayer SetGuideUI SetSquareGuideUI SetRectTransformHeight AddFinshShade TweenFloatTo ChangeFxScale GetHeiDongPoin PrintBytes ClearPool ClearPoolAll CreatePool GetPool Url2QRCode RotateTexture CreatRender Texture2DEncodeToPNG LoadPrefab LoadSprite LoadTexture LoadAudioClip LoadMaterial GameDot GameDotWithCB CorGameDot GetTextureFormatByInt CreateDir DeleteDir SaveTexture2D LoadData ReadAllText ReadAllBytes SetTexture2DFormate SetRawImageByData GeTexByData SetRenderOrder SetRenderLayer AdjustRenderOrder AdjustRenderOrderAndLayer UpdateRenderOrder UpdateRenderOrderAndLayer VedioPlay VedioStop Angle2D PointToOutScreen GetStreamingAssetUrl",
        Ro: "DataPath DataZipPath NetAvailable IsWifi");

    private static readonly Row[] HotUpdate =
    [
        new("Version.CheckGameVersion", true, S: "DownloadApk", I: "Start",
            Rw: "OnComplete OnCompleteCB OnStartHotres TitleName BtnName CanCel CanCelJump"),
        new("UpdateManager", true, S: "ParseVersion",
            I: "Complete InsertUpdateBundle ClearUpdateFiles GetUpdateModuleAssetsSize GetRealUpdateModuleSize GetTotalHotresSize SetTotalHotresSize NeedUpdate GetModuleFileEntity SetRemoteVersion SetLocalVersion UpdateVersion",
            Ro: "Instance", Rw: "allAssetsModule hotresUpdateUrl percent description updateSize decompressPercent _instance"),
        new("FileEntity", true, Rw: "fileName filePath savePath fileUrl www size error md5 module check startPos endPos"),
        new("Abonormal", false, S: "Show SetTitle SetButtonName SetTextAnchor"),
        new("AsynLoadSceneGlobe", false, S: "StartAsynLoadSceneCoroutine StopAsynLoadSceneCoroutine", Rw: "nextSceneIndex hotres loadhandler"),
        new("ResDownloadComp", false, S: "ResDownload",
            I: "StartDownload DownloadWithFiles DownloadWithArray SetConcurrentCount GetProgress GetAllSize GetCurrentSize Stop",
            Rw: "isSkipCompress updateting needUpdate decompressing onFinished onDownloadFailed onVerifyFailed onCompressFailed onStartDownload onStartCompress"),
        new("EngineDownloadComp", false, S: "GetComp Get", I: "CreateWebRequest Download", Rw: "onFinished onCompelete url"),
        new("WWWComp", false, S: "GetComp", I: "DownloadFileCor DownloadFilesCor",
            Both: "DownloadFile DownloadFiles MoveStreamingAssetsFiles MoveFiles FirstMoveFiles", Rw: "onFinished"),
    ];

    private static readonly Row[] PlatformServices =
    [
        new("Pesk.NativeBridge", false,
            I: "PlayGameLogOut TestDownHttp InitSDK GetDeviceId GetIMEI GetMEID GetInstallSource GetLanguage GetCountry FaceBookLogin Login ShowGoogleAd AdClose GetOppoStatusBarHeight Logout Customer BindPhone Pay Share InstallAPK OpenGooglePlay UploadUserInfo NativeCallNoArgs NativeCallArgs1 NativeCallArgs2 CopyTextToClipboard ServerNotitfPayBackUrl UpdatePhoto GetAccessToken GetIpList",
            Ro: "Instance"),
        new("Pesk.UEncrypt", true,
            S: "GenerateRandom ByteRandom RSAGenerateKey RSAEncrypt RSADecrypt SetDesKey DirectDESEncrypt DirectDESDecrypt DESEncryptByBytes DESDecryptByBytes DESEncrypt DESDecrypt AESEncrypt AESDecrypt",
            Rw: "DESprivateKey"),
        new("Pesk.DESEncrypt", true, S: "encrypt decrypt", Rw: "KEY"),
    ];

    private static readonly Row[] PathsFishAndEffects =
    [
        new("PathMgr", true, I: "InitData InitByBytes Clear GetPathData AddPath", Ro: "Instance IsInit",
            Rw: "s_upSideDown curveInterpolationMode subdivisionsXSegment faceCamera screenRatio isStretchPath"),
        new("PathData", true, I: "GetFlipWayPoints GetCurWayPoints GetCurve GetCatmullRomCurve",
            Rw: "id pathTime wayPoints pathEvents animSpeeds is3D layer flipWayPoints curve flipCurve catmullCurve flipCatMullCurve"),
        new("PathComp", false,
            I: "InitPathData UpdateRunTime Kill Pause Play SetTimeScale GetTimeScale SetDelay SetPathMode SetIsSpecial2DFish SetLockRotationAxis StartMoveOut",
            Rw: "s_DirUpZ s_DirUpZOf2D s_RotSpeed extraRot curveType is2DPath onWaypointChange onFinished onInitDirection extraAddRot"),
        new("PathNodeParam", true, Rw: "timeScale eventTrigger"),
        new("PathTag", false, Rw: "nodeParam is3D remarks pathName layer"),
        new("FishBehaviour", false,
            I: "Init Play Pause IsPlaying Speed SetColor FadeToColor GetAnimatorType GetRenderer OnAddMat AdditiveMat RemoveAdditiveMat ReplaceMat ResetToSrcMat"),
        new("FishAnimator", false, I: "Init Play Speed IsPlaying Pause SetColor FadeToColor GetAnimatorType GetRenderer",
            Rw: "uiImg img skinnedMeshRenderer"),
        new("FishController", false, I: "EnableCollider Play Speed IsPlaying", Rw: "controller enableCollider"),
        new("FishAttackCollider", false, I: "AddAttackListener EnableAttack"),
        new("BulletCollider", false, I: "AttachColliderListener"),
        new("TurretEffect", false, I: "HideAllEffect UpdateEffect",
            Rw: "idleEffects attackEffects rampageIdleEffects rampageAttackEffects switchEffects enterEffects"),
        new("EffectShowOrHide", false, I: "HideAllEffect UpdateEffect", Rw: "_Effect"),
        new("EffectLod", false, Rw: "LodLevel highList middleList highShowList middleShowList"),
        new("Gray", false, I: "EnableGray DisableGray Init Clear"),
        new("FixScreenRatio", false, Rw: "windowRate screenRate width height"),
        new("GetCanvasSize", false, Rw: "Ins canvasSizeX canvasSizeY"),
        new("ParticleScaler", false, Rw: "particleScale alsoScaleGameobject"),
        new("SerializeListComp", false, Rw: "luaSerializeList texList goList objList"),
        new("UIProgressBar", false, Rw: "progressType fillAmount"),
        new("UISkewImage", false, Rw: "NeedVary OffsetLeftButtom OffsetRightButtom OffsetLeftTop OffsetRightTop"),
    ];

    private static readonly Row[] UiWidgetsAndDiagnostics =
    [
        new("ScrollView", false, I: "Initialize UpdateRow UpdateUI OnBeginDrag OnDrag OnEndDrag Hide Destroy", Rw: "SetElement OnStartDrag Total"),
        new("LoopList", false, I: "ResetItems ResetStataus ResetPosition Run RunCheck", Rw: "speed accelete time changde_value offsetY"),
        new("PageView", false, I: "OnBeginDrag OnEndDrag", Rw: "OnPageChanged IsOnDrag content"),
        new("ButtonAnimation", false, I: "SetIsJump OnPointerClick OnPointerDown OnPointerUp", Rw: "Click"),
        new("ButtonPointDown", false, I: "OnPointerDown OnPointerUp IsPointerDown", Rw: "onPressDown onPressUp"),
        new("onSlider", false, I: "OnPointerDown OnPointerUp", Rw: "onSliderDown onSliderUp"),
        new("CaptrueScreenShot", false, I: "CaptureShot"),
        new("DebugTools", false, S: "GetFps", Rw: "isShowTools"),
    ];

    [Fact]
    public void Start_up_configuration_and_network_classes_are_reachable_as_listed() => AssertRows(StartUpAndNetwork);

    [Fact]
    public void Script_host_classes_are_reachable_as_listed() => AssertRows(ScriptHost);

    [Fact]
    public void Util_members_are_reachable_as_listed() => AssertRows([UtilRow]);

    [Fact]
    public void Hot_update_classes_are_reachable_as_listed() => AssertRows(HotUpdate);

    [Fact]
    public void Platform_service_classes_are_reachable_as_listed() => AssertRows(PlatformServices);

    [Fact]
    public void Path_fish_and_effect_classes_are_reachable_as_listed() => AssertRows(PathsFishAndEffects);

    [Fact]
    public void Ui_widget_and_diagnostic_classes_are_reachable_as_listed() => AssertRows(UiWidgetsAndDiagnostics);

    /// <summary>Records that listed members hand out or take; scripts read them, so they are registered too.</summary>
    private static readonly string[] Records = ["TimerInfo", "EventTriggerListener", "FetchResult", "LuaSerialize", "EffectShowOrHide.EffectGroup"];

    private static readonly string[] Enums = ["PathComp.CurveType", "FishBehaviour.AnimatorType"];

    [Fact]
    public void No_host_class_is_registered_beyond_the_tables()
    {
        var promised = StartUpAndNetwork.Concat(ScriptHost).Concat(HotUpdate).Concat(PlatformServices)
            .Concat(PathsFishAndEffects).Concat(UiWidgetsAndDiagnostics).Append(UtilRow)
            .Select(r => r.Path).Concat(Records).Concat(Enums).ToHashSet(StringComparer.Ordinal);
        var extra = _rig.Lua.RegisteredPaths
            .Where(path => !path.StartsWith("Engine.", StringComparison.Ordinal) && !path.StartsWith("System.", StringComparison.Ordinal))
            .Where(path => !promised.Contains(path))
            .Order(StringComparer.Ordinal)
            .ToArray();
        Assert.True(extra.Length == 0, "registered but not promised: " + string.Join(", ", extra));
    }

    [Theory]
    [InlineData("PathComp.CurveType", "BSpine CatmullRom")]
    [InlineData("FishBehaviour.AnimatorType", "FishAnimator GpuAnimator")]
    public void Nested_enumerations_carry_their_values_and_conversions(string path, string names)
    {
        var problems = new List<string>();
        foreach (var name in Row.Split(names))
        {
            var code = $"local v = {path}.{name}; assert(type(v) == 'number'); " +
                       $"assert({path}.Push('{name}') == v); assert({path}.Push(v) == v); " +
                       $"assert({path}.CheckType(v) == true); assert({path}.CheckType(-12345) == false); " +
                       $"assert({path}.IntToEnum(v) == v)";
            if (_rig.ErrorOf(code) is { } error)
                problems.Add($"{path}.{name}: {error}");
        }
        if (_rig.ErrorOf($"local x = {path}.NoSuchValue") is null)
            problems.Add($"{path}.NoSuchValue is reachable");
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    /// <summary>The host's own callback kinds: a Lua function assigned to the member arrives as the host's delegate.</summary>
    [Theory]
    [InlineData("Engine.SceneObject.New('p'):AddComponent('PathComp')", "onWaypointChange")]
    [InlineData("Engine.SceneObject.New('p'):AddComponent('PathComp')", "onFinished")]
    [InlineData("Engine.SceneObject.New('d'):AddComponent('EngineDownloadComp')", "onFinished")]
    [InlineData("Version.CheckGameVersion.New()", "OnComplete")]
    [InlineData("Engine.SceneObject.New('b'):AddComponent('ButtonAnimation')", "Click")]
    [InlineData("Engine.SceneObject.New('s'):AddComponent('ScrollView')", "SetElement")]
    public void Host_callback_members_take_a_lua_function(string make, string member)
    {
        var error = _rig.ErrorOf($"local o = {make}; o.{member} = function() end; assert(o.{member} ~= nil, 'not kept')");
        Assert.Null(error);
    }

    /// <summary>
    /// Promised entries the host cannot or does not offer yet, each with its reason. An entry that
    /// is no longer a gap fails the test, so the list cannot go stale.
    /// </summary>
    private static readonly Dictionary<string, string> KnownGaps = new(StringComparer.Ordinal)
    {
    };

    [Theory]
    [InlineData("Pesk.AppConst", "local o = Pesk.AppConst.New(); o.GameIp = '10.1.2.3'; assert(Pesk.AppConst.GameIp == '10.1.2.3'); assert(o.AppVersion == Pesk.AppConst.AppVersion)")]
    [InlineData("Pesk.Util", "assert(Pesk.Util.New().IP2String(0x0100007F) == '127.0.0.1')")]
    [InlineData("Pesk.UEncrypt", "local u = Pesk.UEncrypt.New(); u.DESprivateKey = 'k'; local seen = Pesk.UEncrypt.DESprivateKey; u.DESprivateKey = ''; assert(seen == 'k')")]
    [InlineData("Pesk.DESEncrypt", "local d = Pesk.DESEncrypt.New(); assert(d.decrypt(d.encrypt('fish')) == 'fish')")]
    public void New_of_a_static_class_gives_the_type_whose_members_it_reaches(string path, string code)
    {
        Assert.True(_rig.Lua.DescribeType(path)!.HasConstructor);
        Assert.Null(_rig.ErrorOf($"assert({path}.New() == {path}); " + code));
    }

    [Fact]
    public void New_of_PathMgr_makes_a_table_of_its_own()
    {
        Assert.Null(_rig.ErrorOf("""
            local own = PathMgr.New()
            assert(own ~= PathMgr.Instance)
            own:AddPath(7, 2, { Engine.Vector3.New(0, 0, 0), Engine.Vector3.New(1, 0, 0) }, nil, { 1, 1 }, false)
            assert(own:GetPathData(7) ~= nil, 'own table')
            assert(PathMgr.Instance:GetPathData(7) == nil, 'the game table is untouched')
            assert(own.IsInit == false)
            """));
    }

    private void AssertRows(IEnumerable<Row> rows)
    {
        var problems = new List<string>();
        var seenGaps = new HashSet<string>(StringComparer.Ordinal);
        foreach (var row in rows)
        {
            foreach (var problem in Check(row))
            {
                if (KnownGaps.ContainsKey(problem))
                    seenGaps.Add(problem);
                else
                    problems.Add(problem);
            }
            foreach (var gap in KnownGaps.Keys.Where(k => k.StartsWith(row.Path + ".", StringComparison.Ordinal) || k.StartsWith(row.Path + ":", StringComparison.Ordinal)))
                if (!seenGaps.Contains(gap))
                    problems.Add("no longer a gap, drop it from the known gaps: " + gap);
        }
        Assert.True(problems.Count == 0, "binding surface gaps:\n" + string.Join("\n", problems));
    }

    private IEnumerable<string> Check(Row row)
    {
        var p = row.Path;
        if (_rig.ErrorOf($"assert(tostring({p}) == '{p}')") is not null)
        {
            yield return $"{p}: not reachable at its module path";
            yield break;
        }
        var surface = _rig.Lua.DescribeType(p);
        if (surface is null)
        {
            yield return $"{p}: not a registered script type";
            yield break;
        }
        var host = HostType(p);

        if (surface.HasConstructor != row.New)
            yield return $"{p}: constructor {(row.New ? "missing" : "registered but not promised")}";
        var ctorReachable = _rig.ErrorOf($"assert(type({p}.New) == 'function')") is null;
        if (ctorReachable != row.New)
            yield return $"{p}.New: {(row.New ? "not reachable" : "reachable")}";

        var members = surface.Members.ToDictionary(m => m.Name, StringComparer.Ordinal);
        foreach (var (names, isStatic) in new[] { (row.S, (bool?)true), (row.I, false), (row.Both, null) })
        {
            foreach (var name in Row.Split(names))
            {
                if (!members.TryGetValue(name, out var m))
                {
                    yield return $"{p}.{name}: method missing";
                    continue;
                }
                if (!m.IsMethod)
                    yield return $"{p}.{name}: registered as a field, promised as a method";
                else if (isStatic is { } s && m.IsStatic != s)
                    yield return $"{p}.{name}: registered {Form(m.IsStatic)}, promised {Form(s)}";
                if (_rig.ErrorOf($"assert(type({p}['{name}']) == 'function')") is { } error)
                    yield return $"{p}.{name}: not callable from scripts ({error})";
            }
        }
        foreach (var (names, writable) in new[] { (row.Ro, false), (row.Rw, true) })
        {
            foreach (var name in Row.Split(names))
            {
                if (!members.TryGetValue(name, out var m))
                {
                    yield return $"{p}.{name}: member missing";
                    continue;
                }
                if (m.IsMethod)
                {
                    yield return $"{p}.{name}: registered as a method, promised as a field";
                    continue;
                }
                if (m.IsWritable != writable)
                    yield return $"{p}.{name}: registered {(m.IsWritable ? "read-write" : "read-only")}, promised {(writable ? "read-write" : "read-only")}";
                if (host is not null && IsStaticHostMember(host, name) is { } hostStatic && hostStatic != m.IsStatic)
                    yield return $"{p}.{name}: registered {Form(m.IsStatic)}, the host member is {Form(hostStatic)}";
                if (m.IsStatic && _rig.ErrorOf($"local v = {p}['{name}']") is { } error)
                    yield return $"{p}.{name}: not readable from scripts ({error})";
            }
        }

        var listed = row.All.ToHashSet(StringComparer.Ordinal);
        foreach (var extra in members.Keys.Where(k => !listed.Contains(k)).Order(StringComparer.Ordinal))
            yield return $"{p}.{extra}: registered but not promised";

        // Public host members outside the list must give the missing-member error on the type.
        if (host is null)
            yield break;
        var missingText = "does not exist in '" + p + "'";
        var unlisted = PublicMemberNames(host).Where(n => !listed.Contains(n) && n != "New").ToArray();
        foreach (var name in unlisted)
        {
            var error = _rig.ErrorOf($"local v = {p}['{name}']");
            if (error is null || !error.Contains(missingText, StringComparison.Ordinal))
                yield return $"{p}.{name}: reachable on the type although not promised";
        }

        // And on an instance: instance fields read, read-only ones refuse assignment, nothing else is there.
        var instanceFields = surface.Members.Where(m => !m.IsMethod && !m.IsStatic).ToArray();
        if (instanceFields.Length == 0 || MakeInstance(host, p, surface) is not { } make)
            yield break;
        if (_rig.ErrorOf("__probe = " + make) is { } makeError)
        {
            yield return $"{p}: cannot make an instance to check its fields ({makeError})";
            yield break;
        }
        foreach (var m in instanceFields)
        {
            if (_rig.ErrorOf($"local v = __probe['{m.Name}']") is { } error)
                yield return $"{p}.{m.Name}: not readable on an instance ({error})";
            else if (!m.IsWritable && _rig.ErrorOf($"__probe['{m.Name}'] = __probe['{m.Name}']") is not { } refused)
                yield return $"{p}.{m.Name}: assignment on an instance is not refused";
        }
        foreach (var name in unlisted)
        {
            var error = _rig.ErrorOf($"local v = __probe['{name}']");
            if (error is null || !error.Contains(missingText, StringComparison.Ordinal))
                yield return $"{p}.{name}: reachable on an instance although not promised";
        }
    }

    /// <summary>A Lua expression that makes an instance of the type, when one is cheap to make.</summary>
    private static string? MakeInstance(Type host, string path, LuaTypeSurface surface)
    {
        if (typeof(Pesk.Engine.Core.Component).IsAssignableFrom(host) && !host.IsAbstract)
            return $"Engine.SceneObject.New('probe'):AddComponent('{host.Name}')";
        if (surface.HasConstructor)
            return path + ".New()";
        if (surface.Members.Any(m => m.Name == "Instance" && m.IsStatic))
            return path + ".Instance";
        return null;
    }

    private static string Form(bool isStatic) => isStatic ? "static" : "instance";

    private static Type? HostType(string path)
    {
        var name = path[(path.LastIndexOf('.') + 1)..];
        return typeof(AppMain).Assembly.GetTypes().SingleOrDefault(t => t.Name == name && t.Namespace!.StartsWith("Pesk.Host.", StringComparison.Ordinal) && !t.IsNested);
    }

    private static bool? IsStaticHostMember(Type type, string name)
    {
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.Instance | BindingFlags.FlattenHierarchy;
        if (type.GetField(name, all) is { } f)
            return f.IsStatic;
        if (type.GetProperty(name, all) is { } prop)
            return (prop.GetMethod ?? prop.SetMethod)!.IsStatic;
        return null;
    }

    private static IEnumerable<string> PublicMemberNames(Type type) =>
        type.GetMembers(BindingFlags.Public | BindingFlags.Static | BindingFlags.Instance | BindingFlags.DeclaredOnly)
            .Where(m => m is MethodInfo { IsSpecialName: false } or FieldInfo or PropertyInfo or EventInfo)
            .Where(m => m is not MethodInfo mi || mi.GetBaseDefinition().DeclaringType == type)
            .Select(m => m.Name)
            .Where(n => !n.Contains('<') && !n.Contains('.'))
            .Distinct(StringComparer.Ordinal);
}
