namespace Vantor.Engine; public static class Random { }
