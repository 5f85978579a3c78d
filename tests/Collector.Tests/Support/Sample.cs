/*
 * Builds the request bodies and events that collector tests send or compare against. Event makes
 * one event, SessionOf groups events into a session, and Upload wraps sessions for one user. Body
 * and Upload both end in Json.Serialize with indentation on. Journey chains Event and SessionOf
 * into a ready session whose values follow only from its arguments, so a test can predict them.
 */
using System.Text.Json;
using _Halden_;
using Vantor.Engine;

namespace Vantor.Collector.Tests;

/// <summary>Bodies made by the application's own records and serializer, so they are what it posts.</summary>
public static class Sample
{
    public const long Session = 1_766_000_000_000;

    public static VantorEvent Event(string user, long session, long timestamp, string type, params (string Key, string Value)[] info)
    {
        var e = new VantorEvent { type = type, timestamp = timestamp, userID = user, sessionID = session, platform = "LinuxPlayer", version = "0.1.0" };
        foreach (var (k, v) in info) e.addInfo(k, v);
        return e;
    }

    /// <summary>The live post's body: the event as indented JSON, as the application sends it.</summary>
    public static string Body(VantorEvent e) => Json.Serialize(e, indented: true);

    public static UserSession SessionOf(string user, long id, params VantorEvent[] events)
    {
        // The id serves as both the session's ID and its timestamp, so the two agree.
        var s = new UserSession { timestamp = id, ID = id, userID = user };
        s.vantorEvents.AddRange(events);
        return s;
    }

    /// <summary>The consolidated upload's body, as the application writes and posts it.</summary>
    public static string Upload(string user, params UserSession[] sessions)
    {
        // The user is set on the outer object only; sessions go in as given, even if they carry
        // another userID.
        var data = new UserData { userID = user };
        data.userSessions.AddRange(sessions);
        return Json.Serialize(data, indented: true);
    }

    /// <summary>A short learner session: sign-in, a flashcard pass with answers and a final score, a completion.</summary>
    public static UserSession Journey(string user, long session, int answers = 4, int right = 3)
    {
        // Each event advances t as its argument is evaluated, so timestamps strictly rise in list
        // order. With the defaults there are 11 events, from session + 10 to session + 27130.
        var t = session;
        var events = new List<VantorEvent>
        {
            Event(user, session, t += 10, VantorEvent.SESSION_START),
            Event(user, session, t += 1000, VantorEvent.TOPIC_ACTIVITY_FLASHCARD_SELECTED, ("Flashcard set", "Training Questions")),
            Event(user, session, t += 10, VantorEvent.FLASHCARD_START, ("Flashcard set", "Training Questions")),
        };
        // The first `right` answers are the correct ones: with 4 and 3, questions 201 to 203 get
        // Purple and 204 gets Red.
        for (var i = 0; i < answers; i++)
            events.Add(Event(user, session, t += 5000, VantorEvent.FLASHCARD_QUESTION_ANSWERED, ("Flashcard set", "Training Questions"),
                ("Flashcard question ID", (201 + i).ToString()), ("Flashcard question", "Which colour zone is a 10 kg child?"),
                ("Flashcard answer", i < right ? "Purple" : "Red"), ("Flashcard answer is correct", i < right ? "True" : "False")));
        events.Add(Event(user, session, t += 100, VantorEvent.TOPIC_ACTIVITY_COMPLETED, ("Topic name", "PRACTICE: SKILL STATION:Broselow Tape")));
        // The cast forces a float division, so 3 of 4 gives 0.75, and the invariant culture keeps
        // the decimal point on every machine.
        events.Add(Event(user, session, t += 10, VantorEvent.FLASHCARD_FINAL_SCORE, ("Flashcard set", "Training Questions"),
            ("Flashcard amount questions correct", right.ToString()), ("Flashcard amount questions asked", answers.ToString()),
            ("Flashcard score", ((float)right / answers).ToString(System.Globalization.CultureInfo.InvariantCulture))));
        events.Add(Event(user, session, t += 2000, VantorEvent.KNOWLEDGE_TEST_BEGIN));
        events.Add(Event(user, session, t += 4000, VantorEvent.KNOWLEDGE_TEST_QUESTION_ANSWERED, ("Knowledge test question", "What is a normal GCS?"),
            ("Did answer correctly", "True"), ("hits", "15"), ("misses", "NONE")));
        return SessionOf(user, session, events.ToArray());
    }

    /// <summary>
    /// Clone detaches the element from its JsonDocument, so the caller can keep it without holding
    /// the document.
    /// </summary>
    public static JsonElement Answer(string json) => JsonDocument.Parse(json).RootElement.Clone();
}
