CREATE TABLE push_installations (
    installation_id TEXT PRIMARY KEY,
    registered_at_ms INTEGER NOT NULL
);
CREATE TABLE push_notifications (
    id INTEGER PRIMARY KEY AUTOINCREMENT,
    title TEXT NOT NULL,
    body TEXT NOT NULL,
    published_at_ms INTEGER NOT NULL
);
CREATE INDEX push_notifications_published ON push_notifications (published_at_ms);
