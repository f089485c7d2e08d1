namespace Velmora.Game;

/// <summary>Calls native plugin-event functions; shared by every render device.</summary>
public static unsafe class PluginEventInvoker
{
    /// <summary>Calls a <c>delegate* unmanaged[Cdecl]&lt;int, void&gt;</c> with the event id.</summary>
    public static void Invoke(IntPtr function, int eventId)
    {
        Check(function);
        ((delegate* unmanaged[Cdecl]<int, void>)function)(eventId);
    }

    /// <summary>Calls a <c>delegate* unmanaged[Cdecl]&lt;int, IntPtr, void&gt;</c> with the event id and data pointer.</summary>
    public static void Invoke(IntPtr function, int eventId, IntPtr data)
    {
        Check(function);
        ((delegate* unmanaged[Cdecl]<int, IntPtr, void>)function)(eventId, data);
    }

    /// <summary>A null function pointer would crash the process in the render stream: refuse it where it is issued.</summary>
    public static void Check(IntPtr function)
    {
        if (function == IntPtr.Zero) throw new ArgumentException("plugin event function pointer is null", nameof(function));
    }
}
