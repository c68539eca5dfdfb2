/*
 * Names the placements CreateBannerView takes for a banner; default is Top.
 */
using System.Globalization;

namespace Gloam.Engine.Ads;

public enum AdPosition { Top, Bottom, TopLeft, TopRight, BottomLeft, BottomRight, Center }
