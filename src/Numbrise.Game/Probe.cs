namespace Numbrise.Game; public static class Probe {}
