/*
 * Names the three cursor modes; Free is zero, hence the default.
 */
namespace Gloam.Engine;

public enum CursorMode { Free, Locked, Confined }
