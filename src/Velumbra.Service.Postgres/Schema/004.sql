-- A random stamp per notification, so a client whose last id names a notification of another history of the
-- database (one restored from a backup since) is told to start again from the newest.
ALTER TABLE push_notifications ADD COLUMN stamp TEXT NOT NULL DEFAULT '';
UPDATE push_notifications SET stamp = substr(md5(random()::text || id::text), 1, 16);
