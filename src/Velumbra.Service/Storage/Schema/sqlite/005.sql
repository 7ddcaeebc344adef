-- A comment names the mail that carries it, so a mail a stopped process left held is released or discarded by
-- whether its comment committed.
ALTER TABLE comments ADD COLUMN mail_id TEXT;
CREATE UNIQUE INDEX comments_mail ON comments (mail_id);
