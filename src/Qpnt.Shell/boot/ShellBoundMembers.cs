/// <summary>
/// The shell members game code calls, class by class. At set-up every listed member of a class
/// that exists is checked against the real type, so that a rename fails the set-up instead of
/// failing in game code later. Owner names the subsystem that builds the class.
/// </summary>
public static class ShellBoundMembers
{
    /// <summary>
    /// Listed members ("Class.Member") that this build is known to lack, each owned by another
    /// subsystem: reported by the check rather than failing the set-up. A gap that gets filled
    /// must be taken off this list (a test checks that every entry is still a gap).
    /// </summary>
    public static readonly IReadOnlyList<string> KnownGaps = Array.Empty<string>();

    /// <summary>Every class game code reaches, with its owning subsystem and the members checked ("Name:read" / "Name:write" for a property reader or writer, "Name:hook" for an engine hook the class overrides).</summary>
    public static readonly IReadOnlyList<BoundClass> Classes = new BoundClass[]
    {
        new("AppConst", "boot", "lang", "appVersion", "OS", "deviceID"),
        new("ApplicationManager", "boot", "PauseEvent"),
        new("GameManager", "boot", "TEST", "CurServer:read", "GameData"),
        new("daNative", "host", "ins", "SendToNative", "AddListener", "SendToGame", "LogToNative", "RemoveListener", "RunningTime"),
        new("native_android", "host", "SendToJava"),
        new("da_PlayerPrefs", "host", "GetFloat", "GetInt", "DeleteKey", "SendToGame", "SetString", "GetString", "SetFloat", "SetInt", "Save", "DeleteAll", "HasKey"),
        new("PMMgr", "host", "AddPmListener", "Init", "CheckPermission", "PM_AUDIO", "GetPer_AUDIO", "RemovePmListener"),
        new("InputManage", "host", "Remove", "Add", "instance", "GetKeyboardHeight", "InputFieldValueChangedListener", "OnSubmit"),
        new("ResourceManager", "assets", "Instance:read", "LoadScene", "LoadAssetSprite", "LoadWebText", "LoadAsset", "LoadWebSprite", "LoadUI"),
        new("VersionManager", "assets", "CheckGameVersion"),
        new("sceneLoader", "assets", "LoadScene", "scene_anme"),
        new("GrpcClient", "net", "Init", "pay_host", "head_region", "head_tz"),
        new("GrpcClientThread", "net", "doOnce", "instance:read"),
        new("WebSocketClient", "net", "IsRecevice:read", "Connect", "Clear", "State:read", "Close", "SendMsgBytes", "SendMsgText", "ReceviceMsg"),
        new("WebSocketClient2", "net", "clear", "close", "connect", "OnOnBinary", "OnOnOpen", "OnOnMessage", "OnOnError", "IsOpen:read", "OnOnClose", "Send", "socket"),
        new("Util_Http", "net", "PostCall", "GetCall"),
        new("Util_Http+HttpReq", "net", "url", "head", "data", "callback"),
        new("Util_Http+HttpRsp", "net", "code", "data"),
        new("da_update", "sched", "TotalTime", "RemoveUpdate", "ins", "Tweener", "doUpdate", "RemoveInterval", "doApplicationQuit", "TryRun",
            "ClearLater", "doLater", "doInterval", "TimeScale", "RemoveTweener", "ClearTweener", "Awake:hook", "Start:hook", "Update:hook"),
        new("da_tweener", "sched", "Clear", "SetCuve", "Play", "isPlaying", "duration", "delay", "TWEENID", "TweenValue:read", "event_finish", "tween_id",
            "Reset", "Pause", "isFinish", "PlayForwards", "PlayBackwards", "isForward", "event_update", "tweenUpdate", "TType"),
        new("da_animationCurve", "sched", "getCurve", "Curve", "_curve"),
        new("da_delegate_ff", "sched", "Invoke"),
        new("da_Vantrel", "sched", "CallEvent", "mType", "AwakeListener", "AddListener", "StartListener", "mValue", "DestroyListener", "DisableListener",
            "EnableListener", "RemoveListener"),
        new("destroyListener", "sched", "SetListener", "EventDestroy", "AddListener", "RemoveListener"),
        new("WaitForTimeLoopManage", "sched", "Stop"),
        new("Util_timer", "sched", "mark_start", "Print", "Reset", "mark_end"),
        new("da_TextContrl", "ui", "Length:read", "ShowLength", "text:write"),
        new("da_leftToRight", "ui", "SetLR"),
        new("da_TextLeftEnter", "ui", "IsLeft:write"),
        new("da_rMask", "ui", "EventClick"),
        new("da_toucher", "ui", "event_mBegin", "event_exit", "beginPos", "deltaPos", "lastPos", "event_move", "event_up", "ScreenH", "event_down", "event_pUp",
            "OnBeginDrag", "OnDrag", "OnEndDrag", "OnPointerDown", "OnPointerUp", "OnPointerExit"),
        new("UIMonoManager", "ui", "Instance:read", "CreateLayer", "Init", "GetLayer"),
        new("UIMonoManager+LayerObj", "ui", "lLayer", "lName"),
        new("Util_Text", "ui", "GetTextWidth", "LimitWidth"),
        new("da_number", "ui", "value:read", "value:write", "clear_number", "update_number", "atlas"),
        new("resetShader", "ui", "shader_name"),
        new("da_spineer", "ui", "clear", "ResetSlot", "SceneObject:read", "setColor", "Play", "SetOnComplete", "SetSlot", "ClearSlots"),
        new("da_spineer+SlotData", "ui", "rotation", "scaleX", "scaleY"),
        new("spine_runer", "ui", "Anis", "sp_type", "RePlay"),
        new("da_animator", "ui", "SceneObject:read", "Play", "Stop", "SetEnabled"),
        new("TextureManage", "media", "GetTextureListData", "Instance:read", "GetGifTextureData", "GetTextureData", "GetWebpTextureData"),
        new("AudioManager", "media", "SetEffect", "StopMusic", "PlayMusic", "InitSetAudio", "PlayEffect", "StopEffect", "SetMusic", "SetMusicVolume"),
        new("da_Parser", "util", "toLong", "toDouble", "toFloat", "toInt"),
        new("Loger", "util", "DebugJson", "Debug", "Error"),
        new("AUtils", "util", "PrintInfo"),
        new("Util_Array", "util", "copyArray2", "newArray2", "arrayToList", "Pop"),
        new("Util_Dict", "util", "Add", "LimitCount", "Get"),
        new("Util_List", "util", "newList2"),
        new("List2`1", "util", "Count:read", "add", "get", "removeAt", "addRange", "remove"),
        new("Util_Hex", "util", "UnHex", "ToHex", "HexToBytes", "BytesToHex"),
        new("Util_Json", "util", "toJson", "DictToJson"),
        new("Util", "boot", "StartCoroutine"),
    };
}
