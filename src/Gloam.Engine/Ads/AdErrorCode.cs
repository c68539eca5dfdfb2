/*
 * Classifies failed loads and shows; AdError's text prints each code's name and number.
 */
using System.Globalization;

namespace Gloam.Engine.Ads;

public enum AdErrorCode
{
    InternalError = 0,
    InvalidRequest = 1,
    NetworkError = 2,
    NoFill = 3,
    Timeout = 4,
    AlreadyShown = 5,
    Destroyed = 6,
    AnotherAdShowing = 7,
}
