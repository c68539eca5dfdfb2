using System.Reflection;

namespace Gloam.Engine.Input;

/// <summary>An action ("Jump" or "Player/Jump") and the method name it calls on the behaviours of the object.</summary>
public sealed class ActionMethod
{
    public string action = "";
    public string method = "";

    public ActionMethod() { }
    public ActionMethod(string action, string method) { this.action = action; this.method = method; }
}
