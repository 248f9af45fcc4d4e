/*
 * Declares to a LuaBinder which engine and .NET types scripts can reach, under which script name
 * and with which members. Engine receives the binder and passes it to one private method per
 * subject, and each of those makes one chained call per type. No state is kept here apart from the
 * name prefix; everything goes into the binder. Members are given as strings in their C# spelling,
 * so the compiler does not notice when an engine member is renamed and its entry here is not.
 */
using Kelvarn.Engine;
using Kelvarn.Scripting;

namespace Kelvarn;

/// <summary>
/// The engine and system kinds the scripts reach, all under "Kelvarn.Engine." (the system ones too, so scripts
/// see no "System" table). Only what a script of this client needs is listed: no file, process or reflection
/// member, and only listed types can be named where a member takes a type (so a script adds only bound components).
/// </summary>
public static partial class KvLuaBindings
{
    /// <summary>
    /// Ends in a dot because it is joined directly to the type name: E + "Vector2" gives
    /// "Kelvarn.Engine.Vector2". Names such as E + "UI.Image" add one more level.
    /// </summary>
    private const string E = "Kelvarn.Engine.";

    /// <summary>
    /// The group methods are private and called only from here, so a new group binds nothing until
    /// it gets its own call in this list.
    /// </summary>
    private static void Engine(LuaBinder b)
    {
        MathValues(b);
        SceneObjects(b);
        Rendering(b);
        Animation(b);
        Systems(b);
        Ui(b);
        Collections(b);
    }

    /// <summary>
    /// Vector2 and Rect are structs, so C# hands out a copy when a property returns one. Changing x
    /// on such a copy leaves the object it came from as it was until the value is assigned back.
    /// </summary>
    private static void MathValues(LuaBinder b)
    {
        // ReadOnly is used twice, for values computed from an instance and for constants of the
        // type. The split is only for reading; both calls are of the same kind.
        b.ValueRecord<Vector2>(E + "Vector2").Constructors().Properties("x", "y").ReadOnly("Magnitude", "SqrMagnitude", "Normalized")
            .Methods("Dot", "Distance", "Lerp", "MoveTowards", "Angle", "Scale", "Min", "Max", "ClampMagnitude")
            .ReadOnly("Zero", "One", "Up", "Down", "Left", "Right");
        // Member names must match the C# case exactly: the components are lower case, while
        // computed values such as Magnitude are capitalised.
        b.ValueRecord<Vector3>(E + "Vector3").Constructors().Properties("x", "y", "z").ReadOnly("Magnitude", "SqrMagnitude", "Normalized")
            .Methods("Dot", "Cross", "Distance", "Lerp", "MoveTowards", "Angle", "SignedAngle", "Scale", "Min", "Max", "ClampMagnitude",
                "Project", "ProjectOnPlane", "Reflect")
            .ReadOnly("Zero", "One", "Up", "Down", "Left", "Right", "Forward", "Back");
        b.ValueRecord<Vector4>(E + "Vector4").Constructors().Properties("x", "y", "z", "w").ReadOnly("Magnitude")
            .Methods("Dot", "Distance", "Lerp").ReadOnly("Zero", "One");
        // EulerAngles is listed as writable beside the four raw components, whereas Normalized is
        // only read.
        b.ValueRecord<Quaternion>(E + "Quaternion").Constructors().Properties("x", "y", "z", "w", "EulerAngles")
            .Methods("Euler", "AngleAxis", "LookRotation", "FromToRotation", "Inverse", "Angle", "Lerp", "Slerp", "RotateTowards", "Dot")
            .ReadOnly("Identity", "Normalized");
        // No constructors are listed, so a script starts from Identity, Zero or a factory such as
        // TRS and can then change single cells through m00 to m33.
        b.ValueRecord<Matrix4x4>(E + "Matrix4x4")
            .Methods("TRS", "Translate", "Scale", "Rotate", "Ortho", "Perspective", "MultiplyPoint", "MultiplyPoint3x4", "MultiplyVector",
                "GetColumn", "GetRow", "SetColumn", "SetRow", "GetPosition")
            .ReadOnly("Identity", "Zero", "IsIdentity", "Inverse", "Transpose", "Rotation", "LossyScale", "Determinant")
            .Properties("m00", "m01", "m02", "m03", "m10", "m11", "m12", "m13", "m20", "m21", "m22", "m23", "m30", "m31", "m32", "m33");
        // Grayscale is the one entry in the read-only list that is not the name of a fixed colour.
        b.ValueRecord<Color>(E + "Color").Constructors().Properties("r", "g", "b", "a").Methods("Lerp", "TryParseHtml", "ToHtmlRgba")
            .ReadOnly("Red", "Green", "Blue", "White", "Black", "Yellow", "Cyan", "Magenta", "Gray", "Clear", "Grayscale");
        // Offers construction and the four components only; the colour helpers and named colours
        // are listed on Color.
        b.ValueRecord<Color32>(E + "Color32").Constructors().Properties("r", "g", "b", "a");
        // Static and instance members share these lists: Zero is read from the type itself, as in
        // Rect.Zero, while Contains is called on a particular rectangle.
        b.ValueRecord<Rect>(E + "Rect").Constructors().Properties("x", "y", "width", "height", "Position", "Size", "Center", "XMin", "YMin", "XMax", "YMax")
            .Methods("Contains", "Overlaps", "MinMaxRect").ReadOnly("Zero", "Min", "Max");
        // Lower-case center and extents sit beside capitalised Size, Min and Max; a script has to
        // use each spelling as it is listed.
        b.ValueRecord<Bounds>(E + "Bounds").Constructors().Properties("center", "extents", "Size", "Min", "Max")
            .Methods("SetMinMax", "Encapsulate", "Expand", "Contains", "Intersects", "ClosestPoint", "SqrDistance", "IntersectRay");
        b.ValueRecord<Ray>(E + "Ray").Constructors().Properties("origin", "direction").Methods("GetPoint");
        // Flip and Flipped are separate entries, a method and a read-only value, so a script must
        // pick the right one.
        b.ValueRecord<Plane>(E + "Plane").Constructors().Properties("normal", "distance").ReadOnly("Flipped")
            .Methods("SetNormalAndPosition", "Flip", "GetDistanceToPoint", "GetSide", "SameSide", "ClosestPointOnPlane", "Raycast");
        // Value cannot be assigned from a script; a different mask has to come from the
        // constructor or from GetMask.
        b.ValueRecord<LayerMask>(E + "LayerMask").Constructors().ReadOnly("Value").Methods("Contains", "GetMask");
    }

    private static void SceneObjects(LuaBinder b)
    {
        // The script name is Object, not EngineObject. IsNull is not a member of the engine class
        // but is added to its table from KvLuaEngineApi.
        b.Class(typeof(EngineObject), E + "Object").Properties("Name").ReadOnly("InstanceId")
            .Methods("Destroy", "DestroyImmediate", "DontDestroyOnLoad").StaticsFrom(typeof(KvLuaEngineApi), "IsNull");
        // The three lookups under Extensions are implemented in KvLuaEngineApi, so a change to
        // their behaviour belongs there and not in GameObject.
        b.Class(typeof(GameObject), E + "GameObject").Constructors()
            .Methods("Find", "SetActive", "AddComponent", "GetComponent", "CompareTag", "FindAllWithTag")
            .Extensions(typeof(KvLuaEngineApi), "GetComponentInChildren", "GetComponentInParent", "GetOrAddComponent")
            .Properties("Name", "Layer", "Tag").ReadOnly("Transform", "ActiveSelf", "ActiveInHierarchy", "Scene");
        // Tag is read-only here but writable on GameObject, so a script that wants to change a tag
        // through a component goes through its GameObject.
        b.Class(typeof(Component), E + "Component").ReadOnly("GameObject", "Transform", "Tag").Methods("CompareTag")
            .Extensions(typeof(KvLuaEngineApi), "GetComponent", "GetComponentInChildren");
        b.Class(typeof(Behaviour), E + "Behaviour").Properties("Enabled").ReadOnly("IsActiveAndEnabled");
        // Parent is only read; reparenting goes through SetParent. Of the three direction vectors
        // listed, Forward can be assigned while Right and Up cannot.
        b.Class(typeof(Transform), E + "Transform")
            .Methods("Find", "SetParent", "GetChild", "IsChildOf", "GetSiblingIndex", "SetSiblingIndex", "SetAsFirstSibling", "SetAsLastSibling",
                "TransformPoint", "InverseTransformPoint", "TransformDirection", "InverseTransformDirection", "LookAt", "Rotate", "Translate")
            .Properties("Position", "LocalPosition", "LocalScale", "Rotation", "LocalRotation", "EulerAngles", "LocalEulerAngles", "Forward")
            .ReadOnly("Parent", "Root", "ChildCount", "LossyScale", "Right", "Up");
        // Of is static in C# and takes the GameObject, as UIEventTrigger.CanPass uses it; the rest
        // of the list works on an instance.
        b.Class(typeof(RectTransform), E + "RectTransform").Methods("Of", "SetSizeWithCurrentAnchors", "StretchToParent")
            .Properties("Size", "SizeDelta", "AnchoredPosition", "AnchorMin", "AnchorMax", "Pivot", "OffsetMin", "OffsetMax").ReadOnly("Rect");
        b.Enum<RectAxis>(E + "RectAxis");
        // Scenes are offered for inspection only: nothing in this entry constructs or changes one.
        // Loading and unloading are listed under SceneManager.
        b.Class(typeof(Scene), E + "Scene").ReadOnly("Name", "IsLoaded", "RootCount").Methods("GetRootObjects");
    }

    private static void Rendering(LuaBinder b)
    {
        // Main and AllCameras stand in the same read-only list as values of a single camera such
        // as Aspect. The two matrices can be read but not overridden from a script.
        b.Class(typeof(Camera), E + "Camera")
            .Properties("Depth", "FieldOfView", "NearClipPlane", "FarClipPlane", "Orthographic", "OrthographicSize", "CullingMask", "ClearFlags",
                "BackgroundColor", "TargetTexture")
            .ReadOnly("Main", "AllCameras", "PixelWidth", "PixelHeight", "Aspect", "CommandBufferCount", "WorldToCameraMatrix", "ProjectionMatrix")
            .Methods("WorldToScreenPoint", "WorldToViewportPoint", "ScreenToWorldPoint", "ScreenPointToRay", "AddCommandBuffer",
                "RemoveCommandBuffer", "RemoveCommandBuffers", "RemoveAllCommandBuffers", "GetCommandBuffers", "Render");
        b.Enum<CameraClearFlags>(E + "CameraClearFlags");
        b.Enum<CameraEvent>(E + "CameraEvent");
        b.Class(typeof(Light), E + "Light").Properties("Type", "Color", "Intensity", "Range", "CullingMask");
        b.Enum<LightType>(E + "LightType");
        // Only the name is exposed, and there is no constructor or lookup here; a script meets a
        // shader through the Shader value of a Material.
        b.Class(typeof(Shader), E + "Shader").ReadOnly("Name");
        // The shader of an existing material is read-only, so choosing another one means
        // constructing another material. Keywords and shader properties are changed through the
        // methods.
        b.Class(typeof(Material), E + "Material").Constructors().Properties("RenderQueue", "EnableInstancing").ReadOnly("ShaderName", "Shader")
            .Methods("EnableKeyword", "DisableKeyword", "IsKeywordEnabled", "HasProperty", "SetFloat", "SetInt", "SetColor", "SetVector",
                "SetTexture", "SetTextureScale", "SetTextureOffset", "GetFloat", "GetInt", "GetColor", "GetVector", "GetTexture",
                "CopyPropertiesFrom");
        // Triangles is read-only, so a script changes index data through SetIndices. Vertices,
        // Normals and Uv are assigned as whole properties.
        b.Class(typeof(Mesh), E + "Mesh").Constructors().Properties("Vertices", "Normals", "Uv")
            .ReadOnly("Triangles", "Bounds", "VertexCount", "SubMeshCount").Methods("SetIndices", "GetIndices", "RecalculateBounds");
        b.Class(typeof(MeshFilter), E + "MeshFilter").Properties("SharedMesh", "Mesh");
        // SharedMaterial and Material are separate entries, as are SharedMesh and Mesh on
        // MeshFilter; code that changes one should not assume it has changed the other.
        b.Class(typeof(Renderer), E + "Renderer").Properties("SharedMaterial", "Material", "SharedMaterials", "SortingOrder")
            .ReadOnly("IsVisible", "Bounds", "LightmapIndex");
        // Lists no members of its own, yet the entry is needed: without it a script could not name
        // MeshRenderer when it adds or looks up a component.
        b.Class(typeof(MeshRenderer), E + "MeshRenderer");
        // SharedMesh is read-only here, unlike on MeshFilter, so scripts cannot swap the mesh of a
        // skinned renderer.
        b.Class(typeof(SkinnedMeshRenderer), E + "SkinnedMeshRenderer").ReadOnly("SharedMesh", "RootBone").Properties("UpdateWhenOffscreen");
        // Material appears among the system's own properties, and IsAlive is a method to be
        // called, unlike IsPlaying and the other state values, which are read without a call.
        b.Class(typeof(ParticleSystem), E + "ParticleSystem")
            .Properties("Duration", "Looping", "StartDelay", "StartLifetime", "StartSpeed", "StartSize", "StartColor", "GravityModifier",
                "SimulationSpeed", "SimulationSpace", "PlayOnAwake", "MaxParticles", "EmissionEnabled", "RateOverTime", "Material", "Time")
            .ReadOnly("ParticleCount", "IsPlaying", "IsPaused", "IsEmitting", "IsStopped")
            .Methods("IsAlive", "Play", "Stop", "Pause", "Clear", "Simulate", "Emit");
        b.Enum<ParticleSimulationSpace>(E + "ParticleSimulationSpace");
        b.Class(typeof(TrailRenderer), E + "TrailRenderer")
            .Properties("Time", "StartWidth", "EndWidth", "WidthMultiplier", "MinVertexDistance", "StartColor", "EndColor", "Emitting", "Material")
            .ReadOnly("PositionCount").Methods("GetPosition", "Clear");
        // Size is read-only for textures in general; only filtering and wrapping can be set. The
        // two enums that follow give scripts the names for those values.
        b.Class(typeof(Texture), E + "Texture").ReadOnly("Width", "Height").Properties("FilterMode", "WrapMode");
        b.Enum<FilterMode>(E + "FilterMode");
        b.Enum<TextureWrapMode>(E + "TextureWrapMode");
        // No constructor is listed, so scripts work on textures they are given or on WhiteTexture.
        b.Class(typeof(Texture2D), E + "Texture2D").ReadOnly("WhiteTexture", "Format").Methods("GetPixel", "SetPixel", "Apply");
        // Two ways to obtain one are listed, the constructor and GetTemporary, each with its own
        // counterpart: Release and ReleaseTemporary.
        b.Class(typeof(RenderTexture), E + "RenderTexture").Constructors().ReadOnly("Depth", "Format", "IsCreated").Properties("AntiAliasing")
            .Methods("Create", "Release", "GetTemporary", "ReleaseTemporary");
        b.Enum<RenderTextureFormat>(E + "RenderTextureFormat");
        // Scripts may construct buffers themselves, and Dispose is listed so that they can also
        // end the lifetime of those they made.
        b.Class(typeof(CommandBuffer), E + "CommandBuffer").Constructors().Properties("Name").ReadOnly("DrawCount")
            .Methods("Clear", "DrawMesh", "DrawRenderer", "Blit", "SetRenderTarget", "ClearRenderTarget", "SetGlobalFloat", "SetGlobalVector",
                "SetGlobalTexture", "Dispose");
        b.Class(typeof(Sprite), E + "Sprite").Methods("Create").ReadOnly("Texture", "Rect", "Pivot", "PixelsPerUnit", "Border");
        b.Class(typeof(TextAsset), E + "TextAsset").Constructors().ReadOnly("Text", "Bytes");
        b.Class(typeof(Font), E + "Font").ReadOnly("Name");
        b.Class(typeof(VideoClip), E + "VideoClip").Constructors().ReadOnly("Length", "Width", "Height", "FrameRate", "FrameCount");
        // AddPrepared and AddLoopPointReached come from KvLuaEngineApi. No matching removal method
        // is listed, so a script should not add the same callback on every use.
        b.Class(typeof(VideoPlayer), E + "VideoPlayer").Properties("Clip", "IsLooping", "PlayOnAwake", "PlaybackSpeed", "Time")
            .ReadOnly("IsPlaying", "IsPaused", "IsPrepared", "Length", "Frame", "FrameCount", "Texture")
            .Methods("Prepare", "Play", "Pause", "Stop").Extensions(typeof(KvLuaEngineApi), "AddPrepared", "AddLoopPointReached");
    }

    private static void Animation(LuaBinder b)
    {
        b.Class(typeof(AnimationClip), E + "AnimationClip").Constructors().Properties("Length", "FrameRate", "WrapMode").ReadOnly("Curves");
        b.Enum<ClipWrapMode>(E + "ClipWrapMode");
        // Scripts know this type as AnimationCurve although the C# class is ClipCurve; search for
        // the C# name when changing its members.
        b.Class(typeof(ClipCurve), E + "AnimationCurve").Constructors().ReadOnly("Path", "Property").Methods("Evaluate");
        b.Enum<ClipProperty>(E + "ClipProperty");
        b.Class(typeof(AnimationState), E + "AnimationState").Properties("Time", "Speed", "WrapMode", "Layer", "Weight", "Enabled", "NormalizedTime")
            .ReadOnly("Name", "Clip", "Length");
        // Engine in this typeof is the namespace Kelvarn.Engine, not the method of that name
        // above: C# skips methods when it looks up a type. The same rule keeps the enclosing
        // Animation method out of the way.
        b.Class(typeof(Engine.Animation), E + "Animation").Properties("Clip").ReadOnly("Clips")
            .Methods("IsPlaying", "GetClipCount", "AddClip", "RemoveClip", "Play", "CrossFade", "Stop", "Sample", "Rebind")
            .Extensions(typeof(KvLuaEngineApi), "GetState");
        // Speed and culling can be set, but no play or state-change method is listed; for starting
        // clips by name, the Animation entry has Play and CrossFade.
        b.Class(typeof(Animator), E + "Animator").Properties("Speed", "CullingMode").ReadOnly("Clips").Methods("Rebind", "GetCurrentAnimatorClipInfo");
        b.Enum<AnimatorCullingMode>(E + "AnimatorCullingMode");
        // Has no constructor and no writable member, so scripts only read values they receive from
        // the animator.
        b.ValueRecord<AnimatorClipInfo>(E + "AnimatorClipInfo").ReadOnly("Clip", "Weight");
        b.Class(typeof(AudioClip), E + "AudioClip").ReadOnly("Length", "Samples", "Channels", "Frequency");
        b.Class(typeof(AudioSource), E + "AudioSource")
            .Properties("Clip", "Loop", "Mute", "PlayOnAwake", "Volume", "Pitch", "SpatialBlend", "MinDistance", "MaxDistance", "Time")
            .ReadOnly("IsPlaying").Methods("Play", "PlayDelayed", "Pause", "UnPause", "Stop", "PlayOneShot");
    }

    private static void Systems(LuaBinder b)
    {
        // Destination can be assigned as a property and is also served by SetDestination;
        // Velocity, NextPosition and the path state are only read.
        b.Class(typeof(NavMeshAgent), E + "NavMeshAgent")
            .Properties("Speed", "AngularSpeed", "Acceleration", "StoppingDistance", "AutoBraking", "Radius", "Height", "BaseOffset",
                "UpdatePosition", "UpdateRotation", "AutoRepath", "AreaMask", "IsStopped", "Destination")
            .ReadOnly("IsOnNavMesh", "HasPath", "PathPending", "PathStatus", "Velocity", "Path", "RemainingDistance", "NextPosition")
            .Methods("SetDestination", "CalculatePath", "Move", "SetPath", "ResetPath", "Warp");
        b.Class(typeof(NavMeshObstacle), E + "NavMeshObstacle").Properties("Shape", "Center", "Size", "Radius", "Height", "Carving", "CarveOnlyStationary");
        b.Enum<NavMeshObstacleShape>(E + "NavMeshObstacleShape");
        // Script and C# names differ for this type and its status enum: NavPath appears as
        // NavMeshPath, and NavPathStatus as NavMeshPathStatus. The agent, obstacle and NavMesh
        // types keep their names.
        b.Class(typeof(NavPath), E + "NavMeshPath").Constructors().ReadOnly("Status", "Corners", "CornerCount").Methods("ClearCorners");
        b.Enum<NavPathStatus>(E + "NavMeshPathStatus");
        b.Class(typeof(NavMesh), E + "NavMesh").Methods("SamplePosition", "CalculatePath", "FindClosestEdge");
        b.ValueRecord<NavMeshHit>(E + "NavMeshHit").ReadOnly("Position", "Normal", "Distance", "Hit");
        // QueriesHitTriggers is listed on the Physics type itself, so a script that changes it
        // affects later queries made by other scripts too and should put the old value back.
        b.Class(typeof(Physics), E + "Physics").Methods("Raycast", "RaycastAll", "SphereCast", "SphereCastAll", "CapsuleCast", "OverlapSphere")
            .Properties("QueriesHitTriggers");
        b.ValueRecord<RaycastHit>(E + "RaycastHit").ReadOnly("Collider", "Point", "Normal", "Distance", "Transform");
        // Enabled is listed on Collider itself and not left to the Behaviour entry.
        b.Class(typeof(Collider), E + "Collider").Properties("Center", "IsTrigger", "Enabled").ReadOnly("Bounds").Methods("ClosestPoint");
        // TouchCount gives the number of touches to ask GetTouch for; the entries for Touch and
        // TouchPhase below describe what comes back.
        b.Class(typeof(Input), E + "Input")
            .Methods("GetKey", "GetKeyDown", "GetKeyUp", "GetMouseButton", "GetMouseButtonDown", "GetMouseButtonUp", "GetAxis", "GetTouch")
            .ReadOnly("MousePosition", "MouseScrollDelta", "AnyKey", "AnyKeyDown", "InputString", "TouchCount");
        b.Enum<KeyCode>(E + "KeyCode");
        b.ValueRecord<Touch>(E + "Touch").ReadOnly("FingerId", "Position", "DeltaPosition", "Phase", "TapCount");
        b.Enum<TouchPhase>(E + "TouchPhase");
        // Scripts may change the time scale and target frame rate, but clocks and counters are
        // read-only. FrameTime is the clock UIEventTrigger uses to measure a long press.
        b.Class(typeof(Time), E + "Time").Properties("TimeScale", "TargetFrameRate")
            .ReadOnly("FrameTime", "DeltaTime", "UnscaledDeltaTime", "UnscaledTime", "RealtimeSinceStartup", "FixedDeltaTime", "FrameCount",
                "TimeSinceLevelLoad");
        // TargetFrameRate is also listed on Time, so look for both spellings when tracing who
        // changed the frame rate.
        b.Class(typeof(Application), E + "Application").Properties("TargetFrameRate", "RunInBackground", "SleepTimeout")
            .ReadOnly("Platform", "IsMobilePlatform", "IsEditor", "ProductName", "Version", "IsPaused", "IsFocused", "InternetReachability", "IsQuitting")
            .Methods("Quit");
        b.Class(typeof(Screen), E + "Screen").ReadOnly("Width", "Height", "Dpi", "FullScreen");
        b.Enum<RuntimePlatform>(E + "RuntimePlatform");
        b.Enum<NetworkReachability>(E + "NetworkReachability");
        // Bound as PlayerPrefs although the C# class is Preferences. Save is a separate entry
        // beside the setters.
        b.Class(typeof(Preferences), E + "PlayerPrefs")
            .Methods("GetInt", "GetFloat", "GetString", "SetInt", "SetFloat", "SetString", "HasKey", "DeleteKey", "Save");
        // No Dispose is listed, so a script has to call End itself for each Begin, including on
        // early returns.
        b.Class(typeof(ProfilerMarker), E + "ProfilerMarker").Constructors().ReadOnly("Name", "Count", "Depth", "TotalSeconds")
            .Methods("Begin", "End", "Reset");
        // The script name SceneManager stands for SceneLoader. ActiveScene is read-only; switching
        // goes through SetActiveScene.
        b.Class(typeof(SceneLoader), E + "SceneManager").Methods("LoadAsync", "UnloadAsync", "GetSceneAt", "GetSceneByName", "IsRegistered", "SetActiveScene")
            .ReadOnly("ActiveScene", "SceneCount");
        b.Enum<LoadSceneMode>(E + "LoadSceneMode");
        // A script can poll IsDone or register through AddCompleted, which comes from
        // KvLuaEngineApi and not from the operation's own class.
        b.Class(typeof(AsyncOperation), E + "AsyncOperation").ReadOnly("IsDone", "Progress").Properties("Priority")
            .Extensions(typeof(KvLuaEngineApi), "AddCompleted");
        // This is .NET's System.GC placed under the engine prefix. Other static methods of that
        // class, such as SuppressFinalize and AddMemoryPressure, are not listed.
        b.Class(typeof(GC), E + "GC").Methods("Collect", "GetTotalMemory", "CollectionCount");
    }

    private static void Ui(LuaBinder b)
    {
        // Widget members such as OnClick and OnValueChanged are listed read-only below, so a
        // script does not replace the event but calls AddListener and RemoveListener on the one it
        // reads.
        b.Class(typeof(EngineEvent), E + "Events.EngineEvent").Constructors().Methods("AddListener", "RemoveListener", "RemoveAllListeners", "Invoke").ReadOnly("ListenerCount");
        Event<float>(b, "EngineEvent_float");
        Event<bool>(b, "EngineEvent_bool");
        Event<string>(b, "EngineEvent_string");
        Event<Vector2>(b, "EngineEvent_Vector2");
        b.Class(typeof(BaseEventData), E + "EventSystems.BaseEventData").ReadOnly("SelectedObject", "Used").Methods("Use");
        // Everything here is read-only and no constructor is listed, so a script that calls a
        // handler such as Button.OnPointerClick has to pass on event data it received.
        b.Class(typeof(PointerEventData), E + "EventSystems.PointerEventData")
            .ReadOnly("PointerId", "Button", "Position", "Delta", "PressPosition", "ScrollDelta", "ClickCount", "Dragging", "PointerEnter", "PointerPress");
        b.Enum<PointerButton>(E + "EventSystems.PointerButton");
        // RaycastAll, which UIEventTrigger uses to find the widgets under the pointer, is not in
        // this list; IsPointerOverGameObject is the pointer query scripts get.
        b.Class(typeof(EventSystem), E + "EventSystems.EventSystem").ReadOnly("Current", "CurrentSelectedGameObject").Methods("SetSelectedGameObject", "IsPointerOverGameObject");
        b.Class(typeof(Canvas), E + "Canvas").Properties("RenderMode", "WorldCamera", "PlaneDistance", "SortingOrder", "OverrideSorting", "ScaleFactor")
            .ReadOnly("RectTransform", "IsRootCanvas", "RootCanvas");
        b.Enum<RenderMode>(E + "RenderMode");
        b.Class(typeof(CanvasScaler), E + "CanvasScaler").Properties("UiScaleMode", "ReferenceResolution", "ScreenMatchMode", "MatchWidthOrHeight", "ScaleFactor")
            .Methods("ComputeScale");
        b.Enum<ScaleMode>(E + "ScaleMode");
        b.Enum<ScreenMatchMode>(E + "ScreenMatchMode");
        b.Class(typeof(Graphic), E + "UI.Graphic").Properties("Color", "RaycastTarget").ReadOnly("RectTransform", "Canvas", "MainTexture")
            .Methods("SetVerticesDirty", "SetAllDirty");
        b.Class(typeof(Image), E + "UI.Image").Properties("Sprite").Methods("SetNativeSize");
        b.Class(typeof(RawImage), E + "UI.RawImage").Properties("Texture", "UvRect");
        // The entry to look for is Content: C# forbids a class to have a member with its own name,
        // so there can be no Text.Text. InputField below does list a Text property.
        b.Class(typeof(Text), E + "UI.Text")
            .Properties("Content", "Font", "FontSize", "FontStyle", "LineSpacing", "SupportRichText", "Alignment", "HorizontalOverflow", "VerticalOverflow")
            .ReadOnly("PreferredWidth", "PreferredHeight");
        b.Enum<FontStyle>(E + "FontStyle");
        b.Enum<TextAnchor>(E + "TextAnchor");
        b.Enum<HorizontalWrapMode>(E + "HorizontalWrapMode");
        b.Enum<VerticalWrapMode>(E + "VerticalWrapMode");
        b.Class(typeof(Button), E + "UI.Button").ReadOnly("OnClick").Properties("Interactable", "Transition", "TargetGraphic").Methods("OnPointerClick");
        b.Enum<ButtonTransition>(E + "UI.ButtonTransition");
        b.Class(typeof(Slider), E + "UI.Slider").ReadOnly("OnValueChanged")
            .Properties("Interactable", "Direction", "WholeNumbers", "MinValue", "MaxValue", "Value", "NormalizedValue", "FillRect", "HandleRect")
            .Methods("SetValueWithoutNotify");
        b.Enum<SliderDirection>(E + "UI.SliderDirection");
        b.Class(typeof(Scrollbar), E + "UI.Scrollbar").ReadOnly("OnValueChanged")
            .Properties("Interactable", "Direction", "Value", "Size", "NumberOfSteps", "HandleRect").Methods("SetValueWithoutNotify");
        b.Class(typeof(ScrollRect), E + "UI.ScrollRect").ReadOnly("OnValueChanged", "Dragging")
            .Properties("Content", "Viewport", "Horizontal", "Vertical", "ScrollSensitivity", "HorizontalScrollbar", "VerticalScrollbar",
                "NormalizedPosition", "HorizontalNormalizedPosition", "VerticalNormalizedPosition");
        b.Class(typeof(Toggle), E + "UI.Toggle").ReadOnly("OnValueChanged").Properties("Interactable", "Graphic", "Group", "IsOn")
            .Methods("SetIsOnWithoutNotify", "OnPointerClick");
        b.Class(typeof(ToggleGroup), E + "UI.ToggleGroup").Properties("AllowSwitchOff").ReadOnly("Count")
            .Methods("NotifyToggleOn", "AnyTogglesOn", "GetFirstActiveToggle", "SetAllTogglesOff");
        b.Class(typeof(InputField), E + "UI.InputField").ReadOnly("OnValueChanged", "OnEndEdit", "IsFocused")
            .Properties("Interactable", "CharacterLimit", "TextComponent", "Placeholder", "Text")
            .Methods("SetTextWithoutNotify", "ActivateInputField", "DeactivateInputField");
        b.Class(typeof(Mask), E + "UI.Mask").Properties("ShowMaskGraphic").ReadOnly("RectTransform");
        b.Class(typeof(RectMask2D), E + "UI.RectMask2D").ReadOnly("RectTransform");
        b.Class(typeof(LayoutGroup), E + "UI.LayoutGroup").Properties("Spacing", "PaddingLeft", "PaddingTop").Methods("SetLayout");
        // This entry and the vertical one add no members; they make the two concrete layouts
        // nameable, while spacing and padding are listed on LayoutGroup.
        b.Class(typeof(HorizontalLayoutGroup), E + "UI.HorizontalLayoutGroup");
        b.Class(typeof(VerticalLayoutGroup), E + "UI.VerticalLayoutGroup");
        b.Class(typeof(ContentSizeFitter), E + "UI.ContentSizeFitter").Properties("HorizontalFit", "VerticalFit").Methods("SetLayout");
        b.Enum<FitMode>(E + "UI.FitMode");
        // In C#, ScreenPointToLocalPointInRectangle returns whether the conversion worked and
        // gives the point through an out parameter, so the point is meaningful only when the
        // result is true, as CanPass treats it.
        b.Class(typeof(RectTransformUtility), E + "RectTransformUtility")
            .Methods("ScreenPointToLocalPointInRectangle", "RectangleContainsScreenPoint", "WorldToScreenPoint");
    }

    /// <summary>
    /// Each closed generic is a type of its own in .NET, so every argument type needs its own call.
    /// Event&lt;float&gt;(b, "EngineEvent_float") registers EngineEvent&lt;float&gt; as
    /// "Kelvarn.Engine.Events.EngineEvent_float"; the name is passed by hand and has to be kept in
    /// step with T.
    /// </summary>
    private static void Event<T>(LuaBinder b, string name) =>
        b.Class(typeof(EngineEvent<T>), E + "Events." + name).Constructors().Methods("AddListener", "RemoveListener", "RemoveAllListeners", "Invoke").ReadOnly("ListenerCount");

    private static void Collections(LuaBinder b)
    {
        // Remove takes a value and RemoveAt a zero-based index, which is easy to mix up in a list
        // of integers: from 5, 3, 9, 7, Remove(3) leaves 5, 9, 7, while RemoveAt(3) leaves 5, 3,
        // 9. Elements are read and written through Get and Set from KvLuaEngineApi, as the indexer
        // is not listed.
        b.Class(typeof(List<int>), E + "IntList").Constructors()
            .Methods("Add", "Clear", "Contains", "IndexOf", "Insert", "RemoveAt", "Remove", "Sort", "Reverse", "ToArray").ReadOnly("Count")
            .Extensions(typeof(KvLuaEngineApi), "Get", "Set");
        // Only this one pairing of key and value types is bound. Add throws in .NET when the key
        // already exists, so a script should check ContainsKey first. Keys is supplied by
        // KvLuaEngineApi, not taken from the dictionary's own property of that name.
        b.Class(typeof(Dictionary<string, GameObject>), E + "GameObjectMap").Constructors()
            .Methods("Add", "Remove", "ContainsKey", "TryGetValue", "Clear").ReadOnly("Count")
            .Extensions(typeof(KvLuaEngineApi), "Get", "Set", "Keys");
    }
}
