/*
 * Stages of a route's playback; RoutePlayer treats Finished and Failed as final.
 */
using System.Numerics;
using Gloam.Engine;
using Gloam.Engine.Input;
using Gloam.Engine.Navigation;

namespace Gloam.Game.Routes;

public enum RouteStatus { Waiting, Running, Finished, Failed }
