using Pesk.Testing.Scripting;

namespace Pesk.Engine.Scripting.Tests;

/// <summary>
/// Walks the engine's own script types (the <c>Engine</c> and <c>System</c> tables) through a real
/// Lua state: each type at its path with exactly its listed members, static and instance forms,
/// read-only members refusing assignment and read-write ones taking their own value back, and an
/// instance of the type answering its fields where one is cheap to make.
/// </summary>
public sealed class EngineTypeTableTests : IDisposable
{
    private readonly EngineTypeRig _rig = new();
    private readonly ScriptTypeTable _table;

    public EngineTypeTableTests() => _table = new ScriptTypeTable(_rig, typeof(Pesk.Engine.Core.Component).Assembly);

    public void Dispose() => _rig.Dispose();

    private static readonly ScriptTypeRow[] Objects =
    [
        new("Engine.Object", false, S: "Destroy DestroyImmediate DontDestroyOnLoad", Rw: "name", Make: "Engine.SceneObject.New('probe')"),
        new("Engine.SceneObject", true, S: "Find Instantiate NewUI", I: "AddComponent Destroy GetComponent GetComponentInChildren GetComponentInParent GetComponents GetComponentsInChildren SetActive", Ro: "activeInHierarchy activeSelf transform", Rw: "layer tag", Base: "Engine.Object", Make: "Engine.SceneObject.New('probe')"),
        new("Engine.Component", false, I: "AddComponent Destroy GetComponent", Ro: "gameObject sceneObject tag transform", Base: "Engine.Object"),
        new("Engine.Behaviour", false, I: "StartRoutine StopAllRoutines StopRoutine", Ro: "isActiveAndEnabled", Rw: "enabled", Base: "Engine.Component"),
        new("Engine.Routine", false, I: "Stop", Ro: "isDone"),
        new("Engine.Transform", false, I: "Find GetChild GetPath GetSiblingIndex InverseTransformPoint IsChildOf LookAt Rotate SetAsFirstSibling SetAsLastSibling SetParent SetSiblingIndex TransformPoint Translate", Ro: "childCount forward localToWorldMatrix lossyScale right root up worldToLocalMatrix", Rw: "eulerAngles localEulerAngles localPosition localRotation localScale parent position rotation", Base: "Engine.Component", Make: "Engine.SceneObject.New('probe').transform"),
        new("Engine.RectTransform", false, I: "GetLocalCorners GetWorldCorners SetInsetAndSizeFromParentEdge SetSizeWithCurrentAnchors", Ro: "rect", Rw: "anchorMax anchorMin anchoredPosition anchoredPosition3D offsetMax offsetMin pivot sizeDelta", Base: "Engine.Transform", Make: "Engine.SceneObject.NewUI('probe', nil).transform"),
        new("Engine.Bundle", false, S: "GetLoaded LoadFromFile LoadFromMemory UnloadAll", I: "Contains GetAllAssetNames LoadAllAssets LoadAsset Unload", Ro: "sourcePath", Base: "Engine.Object"),
        new("Engine.Asset", false, Ro: "bundleName", Base: "Engine.Object"),
        new("Engine.TextAsset", false, Ro: "bytes text", Base: "Engine.Asset"),
        new("Engine.ObjectTemplate", false, Ro: "source", Base: "Engine.Asset"),
        new("Engine.Resources", false, S: "Load"),
    ];

    private static readonly ScriptTypeRow[] Rendering =
    [
        new("Engine.Camera", false, I: "Render ResetAspect ScreenPointToRay ScreenToViewportPoint ScreenToWorldPoint ViewportPointToRay ViewportToScreenPoint ViewportToWorldPoint WorldToScreenPoint WorldToViewportPoint", Ro: "^allCameras cameraToWorldMatrix ^main pixelHeight pixelRect pixelWidth worldToCameraMatrix", Rw: "aspect backgroundColor clearFlags cullingMask depth farClipPlane fieldOfView nearClipPlane orthographic orthographicSize rect targetTexture", Base: "Engine.Behaviour"),
        new("Engine.Renderer", false, I: "GetPropertyBlock HasPropertyBlock SetPropertyBlock", Ro: "isVisible", Rw: "material materials sharedMaterial sharedMaterials sortingLayerID sortingLayerName sortingOrder", Base: "Engine.Behaviour"),
        new("Engine.SpriteRenderer", false, Ro: "size", Rw: "color flipX flipY sprite", Base: "Engine.Renderer"),
        new("Engine.SkinnedMeshRenderer", false, Base: "Engine.Renderer"),
        new("Engine.Material", true, I: "DisableKeyword EnableKeyword GetColor GetFloat GetInt GetTexture GetVector HasProperty IsKeywordEnabled SetColor SetFloat SetInt SetTexture SetVector", Ro: "shaderKeywords", Rw: "color mainTexture renderQueue shaderName", Base: "Engine.Asset", Make: "Engine.Material.New('Sprites/Default')"),
        new("Engine.MaterialPropertyBlock", true, I: "Clear GetColor GetFloat GetTexture GetVector HasProperty SetColor SetFloat SetTexture SetVector", Ro: "isEmpty", Make: "Engine.MaterialPropertyBlock.New()"),
        new("Engine.Texture", false, Ro: "height width", Rw: "filterMode", Base: "Engine.Asset", Make: "Engine.Texture2D.FromPixels('t', 1, 1, '\\0\\0\\0\\0')"),
        new("Engine.Texture2D", false, S: "FromPixels FromPng", I: "SetPixels", Base: "Engine.Texture", Make: "Engine.Texture2D.FromPixels('t', 1, 1, '\\0\\0\\0\\0')"),
        new("Engine.RenderTexture", true, I: "IsCreated Release", Ro: "depth", Base: "Engine.Texture", Make: "Engine.RenderTexture.New(4, 4)"),
        new("Engine.Sprite", false, S: "Create Whole", Ro: "border pivot pixelsPerUnit rect texture", Base: "Engine.Asset", Make: "Engine.Sprite.Whole(Engine.Texture2D.FromPixels('t', 1, 1, '\\0\\0\\0\\0'))"),
        new("Engine.Shader", false, S: "PropertyToID"),
        new("Engine.SortingLayer", false, S: "GetLayerValueFromName IDToName IsValid NameToID", Ro: "^layers"),
    ];

    private static readonly ScriptTypeRow[] AnimationAndAudio =
    [
        new("Engine.Animator", false, S: "StringToHash", I: "GetCurrentAnimatorClipInfo GetCurrentAnimatorStateInfo GetLayerName Play", Ro: "layerCount", Rw: "runtimeAnimatorController speed", Base: "Engine.Behaviour"),
        new("Engine.AnimatorController", false, Ro: "animationClips", Base: "Engine.Asset"),
        new("Engine.AnimatorStateInfo", false, I: "IsName", Ro: "fullPathHash length loop normalizedTime shortNameHash speed tagHash"),
        new("Engine.AnimatorClipInfo", false, Ro: "clip weight"),
        new("Engine.AnimationClip", false, Ro: "frameRate isLooping length wrapMode", Base: "Engine.Asset"),
        new("Engine.ParticleSystem", false, I: "Clear Emit Pause Play Simulate Stop", Ro: "isEmitting isPaused isPlaying particleCount time", Rw: "duration emissionRate loop maxParticles playOnAwake simulationSpeed sprite startColor startLifetime startSize startSpeed", Base: "Engine.Renderer"),
        new("Engine.AudioClip", false, Ro: "channels frequency length samples", Base: "Engine.Asset"),
        new("Engine.AudioSource", false, I: "Pause Play PlayOneShot Stop UnPause", Ro: "isPlaying", Rw: "clip loop mute pitch playOnAwake time timeSamples volume", Base: "Engine.Behaviour"),
        new("Engine.VideoClip", false, Ro: "frameCount frameRate height length originalPath width", Base: "Engine.Asset"),
        new("Engine.VideoPlayer", false, I: "Open Pause Play Prepare Stop", Ro: "error finished frameCount frameRate height isPaused isPlaying isPrepared length loopPointReached prepareCompleted started errorReceived texture width", Rw: "audioOutputMode clip frame isLooping mute playOnAwake source targetRawImage targetRenderer time url volume", Base: "Engine.Behaviour"),
        new("Engine.VideoPlayerEvent", false, I: "AddListener RemoveAllListeners", Ro: "listenerCount", Make: "Engine.SceneObject.New('probe'):AddComponent('VideoPlayer').loopPointReached"),
    ];

    private static readonly ScriptTypeRow[] Skeletal =
    [
        new("Engine.SkeletonRenderer", false, I: "Initialize", Ro: "skeleton valid", Rw: "initialSkinName skeletonData", Base: "Engine.Renderer"),
        new("Engine.SkeletonAnimation", false, Ro: "state", Rw: "animationName loop onUpdateLocal onUpdateWorld timeScale unscaledTime", Base: "Engine.SkeletonRenderer"),
        new("Engine.SkeletonGraphic", false, I: "Initialize", Ro: "skeleton state valid", Rw: "freeze initialSkinName meshScale skeletonData startingAnimation startingLoop timeScale unscaledTime", Base: "Engine.Graphic"),
        new("Engine.SkeletonData", false, I: "FindAnimation", Ro: "animations skins", Base: "Engine.Asset"),
        new("Engine.SkeletalAnimation", false, Ro: "duration name"),
        new("Engine.Skeleton", false, I: "FindBone FindSlot GetAttachment SetAttachment SetBonesToSetupPose SetSkin SetSlotsToSetupPose SetToSetupPose UpdateWorldTransform", Ro: "bones data drawOrder rootBone skin slots", Rw: "color flipX flipY scaleX scaleY x y"),
        new("Engine.Bone", false, I: "GetWorldPosition LocalToWorld SetToSetupPose WorldToLocal", Ro: "length name parent worldRotationX worldRotationY worldScaleX worldScaleY worldX worldY", Rw: "rotation scaleX scaleY shearX shearY x y"),
        new("Engine.Slot", false, I: "SetToSetupPose", Ro: "bone name", Rw: "attachment color"),
        new("Engine.Attachment", false, Ro: "name"),
        new("Engine.AnimationState", false, I: "AddAnimation AddEmptyAnimation ClearTrack ClearTracks GetCurrent SetAnimation SetEmptyAnimation SetEmptyAnimations", Ro: "data", Rw: "onComplete onDispose onEnd onEvent onInterrupt onStart timeScale"),
        new("Engine.AnimationStateData", false, I: "GetMix SetMix", Ro: "skeletonData", Rw: "defaultMix"),
        new("Engine.TrackEntry", false, Ro: "animation animationTime isComplete isEmptyAnimation mixingFrom next trackIndex", Rw: "alpha animationEnd animationStart delay loop mixDuration mixTime onComplete onDispose onEnd onEvent onInterrupt onStart timeScale trackEnd trackTime"),
        new("Engine.SkeletonEvent", false, Ro: "floatValue intValue name stringValue time"),
    ];

    private static readonly ScriptTypeRow[] Ui =
    [
        new("Engine.UIBehaviour", false, Ro: "rectTransform", Base: "Engine.Behaviour"),
        new("Engine.Graphic", false, I: "CrossFadeAlpha CrossFadeColor SetNativeSize", Ro: "canvas mainTexture", Rw: "color material raycastTarget", Base: "Engine.UIBehaviour"),
        new("Engine.Image", false, Rw: "fillAmount fillCenter fillClockwise fillMethod fillOrigin overrideSprite preserveAspect sprite type", Base: "Engine.Graphic"),
        new("Engine.RawImage", false, Rw: "texture uvRect", Base: "Engine.Graphic"),
        new("Engine.Text", false, Ro: "preferredHeight preferredWidth", Rw: "alignment fontSize fontStyle horizontalOverflow lineSpacing resizeTextForBestFit resizeTextMaxSize resizeTextMinSize supportRichText text verticalOverflow", Base: "Engine.Graphic"),
        new("Engine.Selectable", false, I: "IsInteractable Select", Ro: "image", Rw: "interactable targetGraphic transition", Base: "Engine.UIBehaviour"),
        new("Engine.Button", false, Ro: "onClick", Base: "Engine.Selectable"),
        new("Engine.Toggle", false, I: "SetIsOnWithoutNotify", Ro: "onValueChanged", Rw: "graphic group isOn", Base: "Engine.Selectable"),
        new("Engine.ToggleGroup", false, I: "ActiveToggles AnyTogglesOn SetAllTogglesOff", Rw: "allowSwitchOff", Base: "Engine.UIBehaviour"),
        new("Engine.Slider", false, I: "SetValueWithoutNotify", Ro: "onValueChanged", Rw: "direction fillRect handleRect maxValue minValue normalizedValue value wholeNumbers", Base: "Engine.Selectable"),
        new("Engine.InputField", false, I: "ActivateInputField DeactivateInputField SetTextWithoutNotify", Ro: "isFocused onEndEdit onValueChanged", Rw: "characterLimit contentType lineType placeholder readOnly text textComponent", Base: "Engine.Selectable"),
        new("Engine.ScrollRect", false, I: "StopMovement", Ro: "isDragging onValueChanged", Rw: "content decelerationRate elasticity horizontal horizontalNormalizedPosition inertia movementType normalizedPosition scrollSensitivity velocity vertical verticalNormalizedPosition viewport", Base: "Engine.UIBehaviour"),
        new("Engine.Canvas", false, S: "ForceUpdateCanvases", Ro: "isRootCanvas pixelRect rootCanvas scaleFactor", Rw: "overrideSorting pixelPerfect planeDistance referencePixelsPerUnit renderMode sortingLayerName sortingOrder worldCamera", Base: "Engine.UIBehaviour"),
        new("Engine.CanvasGroup", false, Rw: "alpha blocksRaycasts ignoreParentGroups interactable", Base: "Engine.UIBehaviour"),
        new("Engine.CanvasScaler", false, Rw: "matchWidthOrHeight referencePixelsPerUnit referenceResolution scaleFactor screenMatchMode uiScaleMode", Base: "Engine.UIBehaviour"),
        new("Engine.GraphicRaycaster", false, Rw: "ignoreReversedGraphics", Base: "Engine.UIBehaviour"),
        new("Engine.EventSystem", false, I: "IsPointerOverGameObject SetSelectedGameObject", Ro: "^current currentSelectedGameObject", Rw: "pixelDragThreshold", Base: "Engine.UIBehaviour"),
        new("Engine.BaseEventData", false, I: "Use", Ro: "selectedObject used"),
        new("Engine.PointerEventData", false, Ro: "button clickCount clickTime delta dragging pointerDrag pointerEnter pointerId pointerPress position pressPosition scrollDelta", Base: "Engine.BaseEventData"),
        new("Engine.ActionEvent", false, I: "AddListener Invoke RemoveAllListeners", Ro: "listenerCount", Make: "Engine.SceneObject.NewUI('probe', nil):AddComponent('Button').onClick"),
        new("Engine.BoolEvent", false, I: "AddListener Invoke RemoveAllListeners", Ro: "listenerCount", Make: "Engine.SceneObject.NewUI('probe', nil):AddComponent('Toggle').onValueChanged"),
        new("Engine.FloatEvent", false, I: "AddListener Invoke RemoveAllListeners", Ro: "listenerCount", Make: "Engine.SceneObject.NewUI('probe', nil):AddComponent('Slider').onValueChanged"),
        new("Engine.StringEvent", false, I: "AddListener Invoke RemoveAllListeners", Ro: "listenerCount", Make: "Engine.SceneObject.NewUI('probe', nil):AddComponent('InputField').onValueChanged"),
        new("Engine.Vector2Event", false, I: "AddListener Invoke RemoveAllListeners", Ro: "listenerCount", Make: "Engine.SceneObject.NewUI('probe', nil):AddComponent('ScrollRect').onValueChanged"),
        new("Engine.RectOffset", true, Ro: "horizontal vertical", Rw: "bottom left right top", Make: "Engine.RectOffset.New(1, 2, 3, 4)"),
        new("Engine.LayoutGroup", false, Ro: "flexibleHeight flexibleWidth minHeight minWidth preferredHeight preferredWidth", Rw: "childAlignment padding", Base: "Engine.UIBehaviour"),
        new("Engine.HorizontalOrVerticalLayoutGroup", false, Rw: "childControlHeight childControlWidth childForceExpandHeight childForceExpandWidth reverseArrangement spacing", Base: "Engine.LayoutGroup"),
        new("Engine.HorizontalLayoutGroup", false, Base: "Engine.HorizontalOrVerticalLayoutGroup"),
        new("Engine.VerticalLayoutGroup", false, Base: "Engine.HorizontalOrVerticalLayoutGroup"),
        new("Engine.GridLayoutGroup", false, Rw: "cellSize constraint constraintCount spacing startAxis startCorner", Base: "Engine.LayoutGroup"),
        new("Engine.LayoutElement", false, Rw: "flexibleHeight flexibleWidth ignoreLayout layoutPriority minHeight minWidth preferredHeight preferredWidth", Base: "Engine.UIBehaviour"),
        new("Engine.ContentSizeFitter", false, Rw: "horizontalFit verticalFit", Base: "Engine.UIBehaviour"),
        new("Engine.Mask", false, Rw: "showMaskGraphic", Base: "Engine.UIBehaviour"),
        new("Engine.RectMask2D", false, Base: "Engine.UIBehaviour"),
    ];

    private static readonly ScriptTypeRow[] Physics =
    [
        new("Engine.Collider2D", false, I: "OverlapPoint", Ro: "bounds", Rw: "isTrigger offset", Base: "Engine.Behaviour"),
        new("Engine.BoxCollider2D", false, Rw: "size", Base: "Engine.Collider2D"),
        new("Engine.CircleCollider2D", false, Rw: "radius", Base: "Engine.Collider2D"),
        new("Engine.Collider", false, Rw: "isTrigger", Base: "Engine.Behaviour"),
        new("Engine.BoxCollider", false, Rw: "center size", Base: "Engine.Collider"),
        new("Engine.Ray", true, I: "GetPoint", Ro: "direction origin", Make: "Engine.Ray.New(Engine.Vector3.zero, Engine.Vector3.forward)"),
        new("Engine.RaycastHit2D", false, Ro: "collider distance fraction normal point transform", Make: "Engine.Physics2D.Raycast(Engine.Vector2.zero, Engine.Vector2.right)"),
        new("Engine.RaycastHit", false, Ro: "collider distance normal point transform", Make: "Engine.Physics.Raycast(Engine.Ray.New(Engine.Vector3.zero, Engine.Vector3.forward))"),
        new("Engine.Physics2D", false, S: "GetIgnoreLayerCollision GetLayerCollisionMask IgnoreLayerCollision OverlapPoint Raycast RaycastAll SetLayerCollisionMask", Ro: "^AllLayers ^DefaultRaycastLayers"),
        new("Engine.Physics", false, S: "Raycast RaycastAll", Ro: "^AllLayers ^DefaultRaycastLayers"),
        new("Engine.LayerMask", false, S: "GetMask LayerToName NameToLayer"),
    ];

    private static readonly ScriptTypeRow[] Platform =
    [
        new("Engine.Application", false, S: "OpenURL Quit", Ro: "^dataPath ^internetReachability ^isBatchMode ^isFocused ^isMobilePlatform ^isPaused ^persistentDataPath ^platform ^productName ^streamingAssetsPath ^temporaryCachePath ^version", Rw: "^targetFrameRate"),
        new("Engine.SystemInfo", false, Ro: "^deviceModel ^deviceName ^deviceType ^deviceUniqueIdentifier ^operatingSystem ^processorCount ^systemMemorySize"),
        new("Engine.Screen", false, Ro: "^dpi ^height ^orientation ^width", Rw: "^sleepTimeout"),
        new("Engine.Cursor", false, Rw: "^visible"),
        new("Engine.Time", false, Ro: "^deltaTime ^fixedDeltaTime ^frameCount ^realtimeSinceStartup ^time ^timeSinceLevelLoad ^unscaledDeltaTime ^unscaledTime", Rw: "^maximumDeltaTime ^timeScale"),
        new("Engine.Input", false, S: "GetKey GetKeyDown GetKeyUp GetMouseButton GetMouseButtonDown GetMouseButtonUp", Ro: "^anyKey ^anyKeyDown ^inputString ^mousePosition ^mouseScrollDelta ^touchCount", Rw: "^multiTouchEnabled"),
        new("Engine.Preferences", false, S: "DeleteAll DeleteKey GetFloat GetInt GetString HasKey Save SetFloat SetInt SetString"),
        new("Engine.SceneManager", false, S: "GetActiveSceneIndex GetActiveSceneName GetSceneNameByBuildIndex LoadScene LoadSceneAsync", Ro: "^sceneCountInBuildSettings"),
    ];

    private static readonly ScriptTypeRow[] Web =
    [
        new("Engine.AsyncOperation", false, Ro: "isDone progress", Make: "Engine.WebRequest.Get('http://127.0.0.1:9/')"),
        new("Engine.WebRequest", true, S: "Get Post", I: "Abort GetRequestHeader GetResponseHeader Send SetBody SetRequestHeader", Ro: "bytes downloadProgress downloadedBytes error isHttpError isNetworkError isSent isTimedOut responseCode text", Rw: "method timeout url", Base: "Engine.AsyncOperation", Make: "Engine.WebRequest.Get('http://127.0.0.1:9/')"),
        new("Engine.WebForm", true, I: "AddField", Make: "Engine.WebForm.New()"),
        new("Engine.WebFetch", true, I: "Dispose", Ro: "bytes bytesDownloaded error responseCode text url", Base: "Engine.AsyncOperation"),
    ];

    private static readonly ScriptTypeRow[] Values =
    [
        new("Engine.Vector2", true, S: "Angle Distance Dot Lerp", I: "Add Div Equals Mul Sub ToVector3", Ro: "^down ^left magnitude normalized ^one ^right sqrMagnitude ^up x y ^zero", Make: "Engine.Vector2.New(1, 2)"),
        new("Engine.Vector3", true, S: "Angle Cross Distance Dot Lerp Scale", I: "Add Div Equals Mul Sub ToVector2", Ro: "^back ^down ^forward ^left magnitude normalized ^one ^right sqrMagnitude ^up x y z ^zero", Make: "Engine.Vector3.New(1, 2, 3)"),
        new("Engine.Vector4", true, I: "Equals", Ro: "^one w x y z ^zero", Make: "Engine.Vector4.New(1, 2, 3, 4)"),
        new("Engine.Quaternion", true, S: "Angle AngleAxis Euler Lerp LookRotation Slerp", I: "Equals Inverse Mul MulVector", Ro: "eulerAngles ^identity w x y z", Make: "Engine.Quaternion.Euler(0, 90, 0)"),
        new("Engine.Color", true, S: "FromHtml Lerp", I: "Equals Mul WithAlpha", Ro: "a b ^black ^blue ^clear g ^green ^grey r ^red ^white", Make: "Engine.Color.New(1, 0.5, 0, 1)"),
        new("Engine.Rect", true, S: "MinMaxRect", I: "Contains Equals Overlaps", Ro: "center height position size width x xMax xMin y yMax yMin ^zero", Make: "Engine.Rect.New(0, 0, 2, 3)"),
        new("Engine.Matrix4x4", false, S: "Rotate Scale TRS Translate", I: "Equals Get GetColumn GetRow Mul MultiplyPoint MultiplyPoint3x4 MultiplyVector", Ro: "determinant ^identity inverse isIdentity transpose ^zero", Make: "Engine.Matrix4x4.identity"),
    ];

    private static readonly ScriptTypeRow[] System =
    [
        new("System.DateTime", true, S: "DaysInMonth FromUnixSeconds IsLeapYear TryParse", I: "AddDays AddHours AddMilliseconds AddMinutes AddMonths AddSeconds AddYears CompareTo Equals Subtract ToLocalTime ToString ToUniversalTime ToUnixSeconds", Ro: "Date Day DayOfWeek DayOfYear Hour Millisecond Minute Month ^Now Second Ticks TimeOfDay ^Today ^UtcNow Year", Make: "System.DateTime.New(2024, 5, 1, 8, 30, 0)"),
        new("System.TimeSpan", false, S: "FromDays FromHours FromMilliseconds FromMinutes FromSeconds", I: "Add Equals Subtract ToString", Ro: "Days Hours Milliseconds Minutes Seconds TotalDays TotalHours TotalMilliseconds TotalMinutes TotalSeconds", Make: "System.TimeSpan.FromSeconds(90)"),
        new("System.Uri", true, S: "EscapeDataString TryCreate UnescapeDataString", I: "ToString", Ro: "AbsolutePath AbsoluteUri Fragment Host IsFile IsLoopback OriginalString PathAndQuery Port Query Scheme Segments", Make: "System.Uri.New('http://127.0.0.1:8080/a/b?c=1#d')"),
        new("System.File", false, S: "Exists ReadAllBytes ReadAllText"),
        new("System.Directory", false, S: "Exists GetDirectories GetFiles"),
        new("System.List", false, I: "Contains Get ToTable", Ro: "Count"),
        new("System.Dictionary", false, I: "ContainsKey Get Keys Values", Ro: "Count"),
    ];

    private static readonly string Enums = "Engine.CameraClearFlags Engine.CanvasRenderMode Engine.CanvasScaleMode Engine.DeviceType Engine.FillMethod Engine.FilterMode Engine.FitMode Engine.FontStyle Engine.GridLayoutAxis Engine.GridLayoutConstraint Engine.GridLayoutCorner Engine.HorizontalWrapMode Engine.ImageType Engine.InputFieldContentType Engine.InputFieldLineType Engine.KeyCode Engine.NetworkReachability Engine.RectTransformAxis Engine.RectTransformEdge Engine.RuntimePlatform Engine.ScreenMatchMode Engine.ScreenOrientation Engine.ScrollMovementType Engine.SelectableTransition Engine.SliderDirection Engine.TextAnchor Engine.VerticalWrapMode Engine.VideoAudioOutputMode Engine.VideoPathKind Engine.VideoSource";

    [Fact]
    public void Scene_objects_components_transforms_and_bundles() => AssertRows(Objects);

    [Fact]
    public void Cameras_renderers_materials_textures_and_sorting_layers() => AssertRows(Rendering);

    [Fact]
    public void Animation_particles_and_audio() => AssertRows(AnimationAndAudio);

    [Fact]
    public void Ui_controls_canvases_layout_and_events() => AssertRows(Ui);

    [Fact]
    public void Skeletons_their_components_states_and_track_entries() => AssertRows(Skeletal);

    [Fact]
    public void Colliders_ray_casts_and_layers() => AssertRows(Physics);

    [Fact]
    public void Application_device_screen_time_input_preferences_and_scenes() => AssertRows(Platform);

    [Fact]
    public void Web_requests_forms_and_fetches() => AssertRows(Web);

    [Fact]
    public void Vectors_quaternions_colours_rectangles_and_matrices() => AssertRows(Values);

    [Fact]
    public void Standard_library_dates_uris_files_and_collections() => AssertRows(System);

    [Fact]
    public void Every_registered_engine_and_system_type_is_in_the_table()
    {
        var listed = Objects.Concat(Rendering).Concat(AnimationAndAudio).Concat(Skeletal).Concat(Ui).Concat(Physics)
            .Concat(Platform).Concat(Web).Concat(Values).Concat(System)
            .Select(r => r.Path).Concat(ScriptTypeRow.Split(Enums));
        var unlisted = _table.Unlisted(listed);
        Assert.True(unlisted.Length == 0, "registered but not in the table: " + string.Join(", ", unlisted));
    }

    [Fact]
    public void Enumerations_are_tables_of_numbers_with_their_conversions()
    {
        var problems = _table.EnumerationProblems(Enums,
            [("Engine.KeyCode", "Space"), ("Engine.ScreenOrientation", "Portrait"), ("Engine.DeviceType", "Handheld"), ("Engine.RuntimePlatform", "Android")]);
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    private void AssertRows(IEnumerable<ScriptTypeRow> rows) => _table.AssertRows(rows);
}
